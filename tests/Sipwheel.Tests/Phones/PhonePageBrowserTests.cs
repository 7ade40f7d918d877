/*
 * Plays one evening on the phone page in a real headless browser while the test thread runs the
 * game. Browser steps go to Task.Run and are pumped, since the page's requests are answered only
 * while frames run; awaiting them directly would leave both sides waiting. The steps build on each
 * other: joining, writing a challenge, reloading, setting the flag, then a turn with a second
 * player. Screenshots are written along the way, and the browser is closed in the finally block
 * even after a failed check.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Playwright;
using Sipwheel.Game.Phones;
using Sipwheel.Tests.Game;
using Sipwheel.Tests.Smoke;
using Xunit.Abstractions;
using static Sipwheel.Tests.Phones.PhoneClient;

namespace Sipwheel.Tests.Phones;

/// <summary>
/// The phone page in Debian's browser, phone-sized, against a game with its room open on loopback. The browser is
/// the one on PATH; without it the test says SKIPPED and why (.ci/run installs it, so CI runs it).
/// </summary>
[Collection(GameServiceCollection.Name)]
public class PhonePageBrowserTests(GameService service, ITestOutputHelper output)
{
    /// <summary>Where the test keeps what the browser drew; unset: the test's data folder.</summary>
    public const string ShotsVariable = "SIPWHEEL_PHONE_SHOTS";

    /// <summary>
    /// The first flags cut down the browser's own network traffic during the test. Chromium does
    /// not start as root with its sandbox on, which --no-sandbox gets around.
    /// </summary>
    private static readonly string[] Flags =
        ["--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run", "--disable-quic", "--no-sandbox"];

    /// <summary>
    /// Polled while the game may be writing the file, so a missing or locked file means "not yet"
    /// and the caller asks again. A null wrapper or array also gives false.
    /// </summary>
    private static bool InRosterFile(string path, string name)
    {
        if (!File.Exists(path)) return false;
        try { return Sipwheel.Game.Content.JsonHelper.FromJson<Sipwheel.Game.Content.JsonHelper.Wrapper<Sipwheel.Game.Content.Player>>(File.ReadAllText(path))?.Array?.Any(p => p.Name == name) == true; }
        catch (IOException) { return false; }
    }

    [Fact]
    public async Task Typing_a_name_and_Enter_puts_the_player_in_the_roster_file_and_the_page_follows_the_game()
    {
        // Without the browser the test returns early and so counts as passed; the output line is
        // the only sign that nothing was checked.
        var chromium = VirtualDisplay.FindOnPath("chromium");
        if (chromium == null)
        {
            output.WriteLine("SKIPPED: Debian's chromium is not on PATH (apt-get install -y chromium; .ci/run installs it)");
            return;
        }
        await using var t = GameTable.Start(service);
        var h = t.H;
        var room = OpenRoom(h);
        var url = LoopbackRoom(room);
        // An empty variable counts as unset.
        var shots = Environment.GetEnvironmentVariable(ShotsVariable) is { Length: > 0 } s ? s : Path.Combine(h.DataDir, "shots");
        Directory.CreateDirectory(shots);
        // A new profile for each run, so the page cannot find a seat remembered from an earlier
        // one.
        var profile = Directory.CreateTempSubdirectory("sipwheel-browser-").FullName;
        var roster = Path.Combine(h.DataDir, "PlayersList.json");

        using var playwright = Pump(h, Task.Run(Playwright.CreateAsync), 60);
        var context = Pump(h, Task.Run(() => playwright.Chromium.LaunchPersistentContextAsync(profile, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = Flags,
            ViewportSize = new ViewportSize { Width = 390, Height = 844 },
            IsMobile = true,
            HasTouch = true,
        })), 60);
        try
        {
            var enter = Stopwatch.StartNew();
            var page = Pump(h, Task.Run(async () =>
            {
                var p = context.Pages.Count > 0 ? context.Pages[0] : await context.NewPageAsync();
                await p.GotoAsync(url);
                await p.FocusAsync("input");
                await p.Keyboard.TypeAsync("Zoë Phone");
                // Restarted after loading and typing, so the time reported below runs from the key
                // press until the name is seen in the file.
                enter.Restart();
                await p.Keyboard.PressAsync("Enter");
                return p;
            }), 60);
            h.Host.RunUntil(() => InRosterFile(roster, "Zoë Phone"), 10, "Zoë Phone is in the roster file");
            output.WriteLine($"Zoë Phone in the roster file {enter.ElapsedMilliseconds} ms after Enter");
            Assert.Equal(["Zoë Phone"], h.State.Players.Select(p => p.Name));

            // joined: her avatar and name; then a challenge written in secret
            Pump(h, Task.Run(async () =>
            {
                await page.Locator("#myName").Filter(new() { HasText = "Zoë Phone" }).WaitForAsync();
                await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "phone-joined.png"), FullPage = true });
                await page.FillAsync("#challenge", "{Player1} tells the best joke of the night");
                await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "phone-writing.png"), FullPage = true });
                await page.ClickAsync("#write button[type=submit]");
                // Waits for any status text, which shows that the page has dealt with the submit;
                // only then is the emptied field worth checking.
                await page.Locator("#status").Filter(new() { HasTextRegex = new System.Text.RegularExpressions.Regex(".+") }).WaitForAsync();
            }), 60);
            Assert.Equal("", Pump(h, Task.Run(() => page.InputValueAsync("#challenge"))));

            // a reload keeps the seat: still one Zoë
            Pump(h, Task.Run(async () =>
            {
                await page.ReloadAsync();
                await page.Locator("#myName").Filter(new() { HasText = "Zoë Phone" }).WaitForAsync();
            }), 60);
            // A page that had lost its seat would have to join again, and that could show up here
            // as a second player.
            Assert.Single(h.State.Players);

            // "I'm not drinking tonight": her own player's flag, lit on the page as it is in the window
            Pump(h, Task.Run(async () =>
            {
                await page.ClickAsync("#notDrinking");
                await page.Locator("#notDrinking[aria-pressed=true]").WaitForAsync();
                await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "phone-not-drinking.png"), FullPage = true });
            }), 60);
            Assert.True(h.State.Players.Single().NotDrinking);

            // during a turn: the card as dealt, Like counts as the window's button does
            var other = new PhoneClient(new HttpClient(), url);
            // The second player comes from a plain HTTP phone with a seat of its own. EnterRoster
            // is then called without names, so both players of the game joined by phone.
            Assert.Equal(HttpStatusCode.OK, Pump(h, other.TakeSeatAsync()));
            Pump(h, other.JoinAsync("Max"));
            t.SelectPacks(2);
            t.EnterRoster();
            // The 1 matches the single challenge written on the page above.
            t.EnterGame(ownChallenges: 1);
            t.RunToTurn(1);
            var text = PhoneRoom.PlainLabel(t.Shown);
            Pump(h, Task.Run(async () =>
            {
                // Compares at most the first 20 characters of the card's plain text; Math.Min
                // keeps a shorter card, say one of 12, from running past its end.
                await page.Locator("#cardText").Filter(new() { HasText = text[..Math.Min(20, text.Length)] }).WaitForAsync();
                await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "phone-turn.png"), FullPage = true });
            }), 60);
            // Like is tried only on a card with a category; for any other the test ends with the
            // card's text.
            if (t.Game.CurrentCategory != null)
            {
                Pump(h, Task.Run(() => page.ClickAsync("#like")), 60);
                // The click returns before the game has counted it, so frames run until the like
                // arrives.
                h.Host.RunUntil(() => t.Game.VerdictsOf(t.Game.CurrentChallenge!.Id).Likes == 1, 10, "the like counts");
            }
            output.WriteLine("Screenshots in " + shots);
        }
        finally
        {
            // Closed before the profile is deleted, because a running browser still uses those
            // files. If some cannot be deleted even so, the folder stays and the test's result is
            // kept.
            Pump(h, Task.Run(() => context.CloseAsync()), 60);
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
