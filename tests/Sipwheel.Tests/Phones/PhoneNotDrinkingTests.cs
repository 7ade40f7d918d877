/*
 * Follows the not-drinking flag between a phone, the game's state, the roster file and the
 * window's toggle. Phones are plain HTTP clients with a seat; their requests are pumped, because
 * the room carries them out while the game runs frames. An event stream held open beside them
 * shows which views the room pushes. One test goes from the phone to the window and on to a dealt
 * card, the other tries requests that must be refused and then goes from the window to the phone.
 */
using System.Net;
using System.Text.Json;
using Sipwheel.Game.Content;
using Sipwheel.Game.Phones;
using Sipwheel.Platform.Elements;
using Sipwheel.Tests.Game;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Roster;
using static Sipwheel.Tests.Phones.PhoneClient;

namespace Sipwheel.Tests.Phones;

/// <summary>"I'm not drinking tonight" from a phone: its own player only, kept with the roster, seen both ways.</summary>
[Collection(GameServiceCollection.Name)]
public class PhoneNotDrinkingTests(GameService service)
{
    private const string Container = "Player/Safe/PanelPlayerList/Scroll View/Viewport/PlayerContainer";

    /// <summary>
    /// Shared by all phones here, so cookies are off and a phone is known only by the seat it
    /// sends. The timeout ends an unanswered request before Pump's limit of 30 seconds; for a
    /// stream read with ResponseHeadersRead it covers only the wait for the headers.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Finds the roster entry by its shown name, so Single fails if two players share a name or the
    /// entry is missing.
    /// </summary>
    private static Element Glass(GameHarness h, Player p) =>
        RosterTests.Entries(h, Container).Single(e => e.Find("Text")!.Get<Platform.Controls.Label>()!.PlainText == p.Name).Find("NotDrinkingToggle")!;

    /// <summary>
    /// Checks both icons, as a toggle that showed the two together would otherwise pass as lit.
    /// </summary>
    private static bool Lit(Element toggle) => toggle.Find("IconOn")!.ActiveSelf && !toggle.Find("Icon")!.ActiveSelf;

    /// <summary>
    /// Reads what was saved, not the player in memory, and matches by id.
    /// </summary>
    private static bool StoredNotDrinking(GameHarness h, Player p) =>
        JsonHelper.ReadStoredArray<Player>(RosterTests.RosterFile(h)).Single(s => s.UniqueId == p.UniqueId).NotDrinking;

    /// <summary>Reads the phone's stream until a view says what <paramref name="until"/> waits for.</summary>
    private static async Task<JsonElement> ReadUntil(StreamReader reader, Func<JsonElement, bool> until)
    {
        // The cap counts lines, not views, and keeps a stream that never says the awaited thing
        // from being read without end. A null line means that the stream has closed.
        for (var i = 0; i < 200 && await reader.ReadLineAsync() is { } line; i++)
        {
            // Server-sent events also contain blank separator lines and may carry other fields;
            // only data lines hold a view.
            if (!line.StartsWith("data: ", StringComparison.Ordinal)) continue;
            var view = JsonDocument.Parse(line["data: ".Length..]).RootElement.Clone();
            if (until(view)) return view;
        }
        throw new InvalidOperationException("The stream ended without the awaited view.");
    }

    /// <summary>
    /// False both for a player who drinks and for a view without a player, so a check for false
    /// means something only once "you" is known to be an object.
    /// </summary>
    private static bool YouNotDrinking(JsonElement view) =>
        view.TryGetProperty("you", out var you) && you.ValueKind == JsonValueKind.Object && you.GetProperty("notDrinking").GetBoolean();

    [Fact]
    public async Task A_phone_sets_its_own_player_not_drinking_the_roster_keeps_and_shows_it_and_the_next_card_gives_a_forfeit()
    {
        await using var t = GameTable.Start(service);
        var room = OpenRoom(t.H);
        var phone = new PhoneClient(Http, LoopbackRoom(room));
        await phone.TakeSeatAsync();
        Assert.Equal(HttpStatusCode.OK, Pump(t.H, phone.JoinAsync("Zoë")).Status);
        var zoe = t.H.State.Players.Single();

        using var stream = await Http.GetAsync(phone.Room + "events?seat=" + phone.Seat, HttpCompletionOption.ResponseHeadersRead);
        var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
        // Waits for a view that has the player in it before checking the flag, for the reason
        // above.
        Assert.False(YouNotDrinking(Pump(t.H, ReadUntil(reader, v => v.TryGetProperty("you", out var y) && y.ValueKind == JsonValueKind.Object))));

        var (status, view) = Pump(t.H, phone.PostAsync("drinking", new { notDrinking = true }));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(YouNotDrinking(view));
        Assert.True(zoe.NotDrinking);
        Assert.True(StoredNotDrinking(t.H, zoe));
        Assert.True(Lit(Glass(t.H, zoe)));
        // The reader goes on where it stopped, so this view was pushed after the first one and is
        // not the reply to the request.
        Pump(t.H, ReadUntil(reader, YouNotDrinking));
        // the phone names its own player: the same
        Assert.Equal(HttpStatusCode.OK, Pump(t.H, phone.PostAsync("drinking", new { notDrinking = true, player = zoe.UniqueId })).Status);

        // a body without the flag changes nothing
        Assert.Equal(HttpStatusCode.BadRequest, Pump(t.H, phone.PostAsync("drinking", new { notDrinking = "no" })).Status);
        Assert.True(zoe.NotDrinking);

        t.SelectPacks(2);
        t.EnterRoster("Ann");
        t.EnterGame();
        // The deal decides when a fitting card comes, so turns are played until one has the {sips}
        // marker in its raw question and Zoë in its shown text. The marker is looked for in the
        // question because the shown text has it filled in. Turn 120 is the point of giving up.
        for (var n = 1; ; n++)
        {
            Assert.True(n < 120, "a card with sips names Zoë");
            t.RunToTurn(n);
            var question = t.Game.CurrentChallenge!.Question ?? "";
            if (question.Contains("{sips}", StringComparison.Ordinal) && t.Shown.Contains("Zoë", StringComparison.Ordinal))
            {
                Assert.Contains("Zoë, instead of sips: ", t.Shown, StringComparison.Ordinal);
                break;
            }
            t.MoveOn();
        }
    }

    [Fact]
    public async Task A_phone_cannot_change_another_players_flag_and_the_windows_toggle_reaches_the_phone()
    {
        await using var t = GameTable.Start(service);
        var room = OpenRoom(t.H);
        var zoePhone = new PhoneClient(Http, LoopbackRoom(room));
        var bobPhone = new PhoneClient(Http, LoopbackRoom(room));
        await zoePhone.TakeSeatAsync();
        await bobPhone.TakeSeatAsync();
        Pump(t.H, zoePhone.JoinAsync("Zoë"));
        Pump(t.H, bobPhone.JoinAsync("Bob"));
        var zoe = t.H.State.Players.Single(p => p.Name == "Zoë");
        var bob = t.H.State.Players.Single(p => p.Name == "Bob");
        var file = RosterTests.RosterFile(t.H);

        // The bodies have different shapes, so they are typed as object. An id of the wrong type
        // or an empty one must be refused like a foreign id, not treated as if no player had been
        // named.
        foreach (var (phone, body, expected) in new (PhoneClient, object, HttpStatusCode)[]
        {
            // another player's id in the body
            (bobPhone, new { notDrinking = true, player = zoe.UniqueId }, HttpStatusCode.Forbidden),
            (bobPhone, new { notDrinking = true, player = 12 }, HttpStatusCode.Forbidden),
            (bobPhone, new { notDrinking = true, player = "" }, HttpStatusCode.Forbidden),
            // a token that is no seat, and a seat that has not joined
            (new PhoneClient(Http, zoePhone.Room) { Seat = PhoneRoom.NewToken() }, new { notDrinking = true }, HttpStatusCode.Forbidden),
            (new PhoneClient(Http, zoePhone.Room) { Seat = zoePhone.Seat + "x" }, new { notDrinking = true }, HttpStatusCode.Forbidden),
        })
        {
            Assert.Equal(expected, Pump(t.H, phone.PostAsync("drinking", body)).Status);
        }
        // This seat is valid but has no player yet, hence Conflict, where an unknown seat gets
        // Forbidden.
        var unjoined = new PhoneClient(Http, zoePhone.Room);
        await unjoined.TakeSeatAsync();
        Assert.Equal(HttpStatusCode.Conflict, Pump(t.H, unjoined.PostAsync("drinking", new { notDrinking = true })).Status);
        Assert.False(zoe.NotDrinking);
        Assert.False(bob.NotDrinking);
        Assert.Equal(file, RosterTests.RosterFile(t.H));
        Assert.False(Lit(Glass(t.H, zoe)));

        // the window's glass toggle reaches Zoë's page, and back
        using var stream = await Http.GetAsync(zoePhone.Room + "events?seat=" + zoePhone.Seat, HttpCompletionOption.ResponseHeadersRead);
        var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
        // The stream is already open, so the change has to arrive as a pushed view; ReadUntil
        // passes over earlier views that still say false.
        t.H.Host.Tap(Glass(t.H, zoe));
        Assert.True(zoe.NotDrinking);
        Assert.True(YouNotDrinking(Pump(t.H, ReadUntil(reader, YouNotDrinking))));
        t.H.Host.Tap(Glass(t.H, zoe));
        // The view that said true has been read already, so a false one found from here on comes
        // from the second tap.
        Assert.False(YouNotDrinking(Pump(t.H, ReadUntil(reader, v => !YouNotDrinking(v)))));
        Assert.False(StoredNotDrinking(t.H, zoe));
    }
}
