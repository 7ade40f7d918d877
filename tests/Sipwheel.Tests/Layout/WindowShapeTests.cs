using System.Numerics;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.HowToPlay;
using Sipwheel.Game.Language;
using Sipwheel.Game.Notices;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Settings.Overlay;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Elements;
using Sipwheel.Server;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Startup;

namespace Sipwheel.Tests.Layout;

/// <summary>One service with the shipped packs for every window size.</summary>
public sealed class SharedService : IAsyncLifetime
{
    private readonly string _dir = GameHarness.NewDataDir();
    public RunningServer Server { get; private set; } = null!;
    public string Url => Server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync() =>
        Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = Path.Combine(_dir, "service"), Logger = _ => { } });

    public async Task DisposeAsync() => await Server.StopAsync();
}

/// <summary>
/// Every registered screen, and the overlays, in windows of several shapes: each button a player can see lies
/// inside the window, a tap at its centre reaches it, and it overlaps no other (see <see cref="ButtonLayoutCheck"/>).
/// A screen registered later is covered by registering it; give it an entry in <see cref="VariantsOf"/> when
/// the default state does not suit it.
/// </summary>
public class WindowShapeTests(SharedService service) : IClassFixture<SharedService>
{
    public static readonly TheoryData<int, int> Windows = new()
    {
        { 540, 960 },   // a phone-shaped window, the portrait reference shape
        { 540, 1400 },  // taller than the reference
        { 1080, 1920 }, // the portrait reference size itself
        { 960, 540 },   // a small landscape window
        { 1280, 720 },  // landscape, the laptop window
        { 1366, 768 },  // the most common laptop screen
        { 1280, 800 },  // 16:10
        { 1920, 1080 }, // full screen on a television, the landscape reference size
    };

    /// <summary>
    /// From a landscape window this large up, text is read from across a room: no run of it is drawn under
    /// <see cref="ReadablePixels"/> window pixels.
    /// </summary>
    private static bool ReadFromAcrossTheRoom(Vector2 window) => window.X > window.Y && window.X >= 1280 && window.Y >= 720;

    public const float ReadablePixels = 20;

    /// <summary>
    /// A state to open a screen in, made as a player would make it, before the screen opens; <paramref name="Within"/> names the modal panel that then holds the only
    /// buttons a player can reach.
    /// </summary>
    private sealed record Variant(string Name, Action<GameHarness> Prepare, Func<GameHarness, bool>? Ready = null, string? Within = null);

    /// <summary>The draw is over and the turn's challenge is on screen.</summary>
    private static bool ChallengeShown(GameHarness h) =>
        PlayerDraw.LiveIn(h.Engine) == null && h.Engine.CurrentScreen == ScreenNames.Game && h.Host.FindOrNull("Safe/tmpChalenge") is { ActiveInHierarchy: true };

    /// <summary>
    /// A draw is live and <paramref name="ready"/>; a card for everyone comes without a draw, so the group asks
    /// for the next turn until one draws its players (past the like tip, which it has seen).
    /// </summary>
    private static bool DrawReady(GameHarness h, Func<PlayerDraw, bool> ready)
    {
        if (PlayerDraw.LiveIn(h.Engine) is { } draw) return ready(draw);
        if (!ChallengeShown(h)) return false;
        // The like tip would stand before the next turn; the group has seen it.
        h.Prefs.SetInt(GameScreen.TipsLikeKey, 1);
        h.Engine.FindControllers<GameScreen>().SingleOrDefault()?.DealNext();
        return false;
    }

    /// <summary>A card with its Pass button is on screen; a card for everyone has none, so the group goes on to one that does.</summary>
    private static bool PassShown(GameHarness h)
    {
        if (!ChallengeShown(h)) return false;
        if (h.Host.FindOrNull("Safe/PassButton") is { ActiveInHierarchy: true }) return true;
        h.Prefs.SetInt(GameScreen.TipsLikeKey, 1);
        h.Engine.FindControllers<GameScreen>().SingleOrDefault()?.DealNext();
        return false;
    }

    /// <summary>The heart of the fourth player was tapped: the roster waits for their partner's.</summary>
    private static bool ChoosingPartner(GameHarness h)
    {
        if (h.Engine.FindControllers<RosterScreen>().SingleOrDefault() is not { } roster || roster.ChoosingPartner != null) return true;
        roster.CoupleTapped(h.State.Players[3]);
        return false;
    }

    private static Variant[] VariantsOf(string screen) => screen switch
    {
        ScreenNames.Player =>
        [
            new("no players yet", h => Players(h, 0)),
            new("more players than the list shows", h => Players(h, 12)),
            new("names at the letter limit", h =>
            {
                Players(h, 12);
                // Each as long as a name may be, of the widest letter, and each its own.
                for (var i = 0; i < h.State.Players.Count; i++) h.State.Players[i].Name = new string('W', RosterScreen.NameLimit - 2) + (i + 10);
                h.State.SavePlayers();
            }),
            new("couples marked at the letter limit, a partner being chosen", h =>
            {
                Players(h, 6);
                for (var i = 0; i < h.State.Players.Count; i++) h.State.Players[i].Name = new string('W', RosterScreen.NameLimit - 2) + (i + 10);
                Couples.Mark(h.State.Players, h.State.Players[0], h.State.Players[1]);
                Couples.Mark(h.State.Players, h.State.Players[2], h.State.Players[5]);
                h.State.SavePlayers();
            }, ChoosingPartner),
            new("players not drinking, the longest cap", h =>
            {
                Players(h, 12);
                foreach (var p in h.State.Players.Where((_, i) => i % 2 == 0)) p.NotDrinking = true;
                h.State.SavePlayers();
                h.Prefs.SetInt(SipComfort.CapKey, 20);
            }),
        ],
        ScreenNames.Level =>
        [
            new("grouped packs", h => LevelForm(h, "grouped")),
            new("flat packs", h => LevelForm(h, "flat")),
        ],
        ScreenNames.Game =>
        [
            new("a dealt challenge", h =>
            {
                Players(h, 3);
                h.State.SelectedCategories = h.State.Categories.Where(c => c.CategoryId != h.State.TeamFightCategory?.CategoryId).ToList();
            }, ChallengeShown),
            new("a card for players not drinking", h =>
            {
                Players(h, 3);
                foreach (var p in h.State.Players) p.NotDrinking = true;
                h.State.SavePlayers();
                h.State.SelectedCategories = h.State.Categories.Where(c => c.CategoryId != h.State.TeamFightCategory?.CategoryId).ToList();
            }, ChallengeShown),
            new("a card a player may pass", h =>
            {
                Players(h, 3);
                h.State.SelectedCategories = h.State.Categories.Where(c => c.CategoryId != h.State.TeamFightCategory?.CategoryId).ToList();
            }, PassShown),
            new("team names", h =>
            {
                Players(h, 4);
                h.State.SelectedCategories = h.State.Categories.Where(c => c.CategoryId == h.State.TeamFightCategory?.CategoryId).ToList();
            }, Within: "TeamFightName"),
            new("the draw of a big group", h =>
            {
                Players(h, 11);
                h.State.SelectedCategories = h.State.Categories.Where(c => c.CategoryId != h.State.TeamFightCategory?.CategoryId).ToList();
            }, h => DrawReady(h, draw => draw.Element.Children.Count(c => c.Has<DrawAvatar>() && c.ActiveSelf && c.Rect.Scale.X > 0) == 11), Within: PlayerDrawLayout.Name),
            new("the draw names its players", h =>
            {
                Players(h, 11);
                h.State.SelectedCategories = h.State.Categories.Where(c => c.CategoryId != h.State.TeamFightCategory?.CategoryId).ToList();
            }, h => DrawReady(h, draw => draw.Element.Children.Any(c => c.Name == "Loosing" && c.ActiveSelf)), Within: PlayerDrawLayout.Name),
            new("a countdown card", h =>
            {
                Players(h, 3);
                h.State.SelectedCategories = h.State.Categories.Where(c => c.Challenges.Count > 0 && c.Challenges.All(q => q.Timer >= 1)).Take(1).ToList();
            }, h => ChallengeShown(h) && h.Engine.ScreenRoot!.Children.Any(c => c.Name == CountdownLayout.Name && c.ActiveSelf)),
        ],
        // Any other screen opens with a group and every pack ticked.
        _ =>
        [
            new("three players, every pack selected", h =>
            {
                Players(h, 3);
                h.State.SelectedCategories = h.State.Categories.ToList();
            }),
        ],
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task Every_registered_screen_keeps_its_buttons_inside_the_window_tappable_and_apart(int width, int height)
    {
        var window = new Vector2(width, height);
        var faults = new List<string>();
        var checkedScreens = new List<string>();

        // The loader shows buttons only on its error panel: as a player sees it without a network.
        await using (var offline = GameHarness.Against(GameHarness.UnreachableUrl()))
        {
            offline.Engine.SetWindowSize(window);
            UseTextSize(offline);
            offline.Open(ScreenNames.Loader);
            offline.Host.RunFrames(3);
            Check(offline, $"{ScreenNames.Loader} (loading)", faults);
            LoaderTests.RunToFatal(offline);
            Settle(offline);
            Check(offline, $"{ScreenNames.Loader} (error panel)", faults);
            Assert.Empty(offline.HookFailures);
            checkedScreens.Add(ScreenNames.Loader);
        }

        // Every other screen after a real start, which loads the packs from the service.
        await using var h = GameHarness.Against(service.Url);
        h.Engine.SetWindowSize(window);
        UseTextSize(h);
        LoaderTests.RunToRoster(h);
        var names = h.Engine.Screens.Names.Where(n => n != ScreenNames.Loader).Order(StringComparer.Ordinal).ToList();
        foreach (var name in names)
            foreach (var variant in VariantsOf(name))
            {
                variant.Prepare(h);
                h.Open(name);
                if (variant.Ready != null) h.Host.RunUntil(() => variant.Ready(h), 30, $"{name} is ready ({variant.Name})");
                Settle(h);
                var context = $"{name} ({variant.Name})";
                if (h.Engine.CurrentScreen != name) faults.Add($"{context}: the screen did not open (now on {h.Engine.CurrentScreen ?? "nothing"})");
                else Check(h, context, faults, variant.Within == null ? null : h.Host.Find(variant.Within));
                checkedScreens.Add(name);
            }

        Assert.True(faults.Count == 0, $"At {width}x{height}:{Environment.NewLine}" + string.Join(Environment.NewLine, faults));
        // Every screen opened with every handle its controller needs.
        Assert.Empty(h.HookFailures);
        Assert.Superset(new HashSet<string> { ScreenNames.Loader, ScreenNames.Player, ScreenNames.Level }, checkedScreens.ToHashSet());
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task Overlays_keep_their_buttons_inside_the_window_tappable_and_apart(int width, int height)
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.SetWindowSize(new Vector2(width, height));
        UseTextSize(h);
        var faults = new List<string>();

        // The avatar picker, opened from a roster entry.
        Players(h, 3);
        h.Open(ScreenNames.Player);
        Settle(h);
        h.Host.Tap(ButtonLayoutCheck.VisibleButtons(h.Engine).First(b => b.Button.Name == "AvatarButton").Button);
        Settle(h);
        var picker = h.Host.Find("AvatarSelection");
        Assert.True(picker.ActiveInHierarchy, "the avatar picker opens");
        Check(h, "avatar picker", faults, picker);
        h.Host.Tap("AvatarSelection/CloseButton");

        // The daily notice, the language chooser and its confirmation, over the roster.
        h.Prefs.DeleteKey(DailyNotice.DateKey);
        h.Open(ScreenNames.Player);
        Settle(h);
        Check(h, "daily notice", faults, h.Host.Find(NoticeLayout.Name));
        h.Host.Tap(NoticeLayout.Name + "/" + DailyNotice.ButtonPath);
        Settle(h);
        h.Host.Tap(h.Engine.FindByName(LanguageLayout.FlagName)!);
        Settle(h);
        Check(h, "language chooser", faults, h.Host.Find(LanguageLayout.ChooserName));
        h.Host.Tap(LanguageLayout.ChooserName + "/Panel/LanguageContainer/German");
        Settle(h);
        Check(h, "language confirmation", faults, h.Host.Find(LanguageLayout.ConfirmName));
        h.Localization.CurrentLanguage = "English";
        h.Open(ScreenNames.Player);
        Settle(h);

        // The permission prompt, over the roster.
        PushPrompt.Show(h.Engine, _ => { });
        Settle(h);
        Check(h, "push prompt", faults, h.Host.Find(PushPromptLayout.Name));
        h.Host.Tap("PushPrompt/Panel/Later");

        // The settings, from the roster's gear, and How to play over them; then How to play from the roster.
        h.Open(ScreenNames.Player);
        Settle(h);
        h.Host.Tap(h.Engine.FindByName(SettingsGear.Name)!);
        Settle(h);
        Check(h, "settings", faults, h.Host.Find(SettingsOverlayLayout.Name));
        h.Host.Tap(SettingsOverlayLayout.Name + "/Panel/Rows/HowToPlayButton");
        Settle(h);
        Check(h, "how to play (over the settings)", faults, h.Host.Find(HowToPlayLayout.Name));
        h.Host.Tap(HowToPlayLayout.Name + "/Panel/CloseButton");
        h.Host.Tap(SettingsOverlayLayout.Name + "/Panel/CloseButton");
        Settle(h);
        h.Host.Tap(h.Engine.FindByName(HowToPlayButton.Name)!);
        Settle(h);
        Check(h, "how to play", faults, h.Host.Find(HowToPlayLayout.Name));
        h.Host.Tap(HowToPlayLayout.Name + "/Panel/CloseButton");
        Settle(h);
        Assert.Null(SettingsOverlay.LiveIn(h.Engine));
        Assert.Null(HowToPlayPage.LiveIn(h.Engine));
        // The phone room's panel, opened from its button on the roster, with the code once the room serves.
        h.Host.Tap(h.Engine.FindByName("PhonesButton")!);
        h.Host.RunUntil(() => h.App.PhoneRoom.Address != null, 30, "the room serves");
        Settle(h);
        Check(h, "phone room", faults, h.Host.Find(Sipwheel.Game.Phones.PhoneRoomLayout.Name));
        h.Host.Tap(Sipwheel.Game.Phones.PhoneRoomLayout.Name + "/Panel/CloseRoomButton");
        Settle(h);

        // The banner, as a notification (tapped to open, with Close on it) and as a message with three buttons.
        var buttons = new[] { new PushButton("yes", "Sure", "yes"), new PushButton("later", "Later", "later"), new PushButton("never", "Never", "never") };
        foreach (var message in new[]
                 {
                     new PushMessage("n1", "Tonight's new pack", "A fresh pack of party challenges is in.", null, [], false),
                     new PushMessage("m1", "Enjoying the game?", "Tell us what you think of it.", null, buttons, true),
                 })
        {
            NotificationBanner.Show(h.Engine, message, null, _ => { });
            Settle(h);
            Check(h, $"notification banner ({(message.IsInApp ? "message with buttons" : "notification")})", faults, h.Host.Find(NotificationBannerLayout.Name));
            h.Host.Tap("NotificationBanner/Panel/Close");
            h.Host.RunFrames(2);
        }

        // The roster panel of the game screen, closed and open, on a stand-in game screen.
        h.Engine.Screens.Register("RosterPanelFixture", _ =>
        {
            var root = new Element("RosterPanelFixture");
            Widgets.Backdrop(root);
            InGameRosterLayout.Build(root);
            return root;
        });
        // With a couple marked, so that the open panel shows its partner lines.
        Couples.Mark(h.State.Players, h.State.Players[0], h.State.Players[2]);
        h.Open("RosterPanelFixture");
        Settle(h);
        Check(h, "in-game roster (closed)", faults);
        h.Host.Tap("InGameRoster/Safe/editPlayerListButton");
        Settle(h);
        Check(h, "in-game roster (open)", faults, h.Host.Find("InGameRoster"));
        // A player not drinking and one tapped out: their toggles lit.
        var toggles = ButtonLayoutCheck.VisibleButtons(h.Engine, h.Host.Find("InGameRoster")).Select(b => b.Button).ToList();
        h.Host.Tap(toggles.First(b => b.Name == "NotDrinkingToggle"));
        h.Host.Tap(toggles.Last(b => b.Name == "TapOutToggle"));
        Settle(h);
        Check(h, "in-game roster (a player not drinking, one tapped out)", faults, h.Host.Find("InGameRoster"));
        // Its own avatar picker, over the open panel.
        h.Host.Tap(ButtonLayoutCheck.VisibleButtons(h.Engine, h.Host.Find("InGameRoster")).First(b => b.Button.Name == "AvatarButton").Button);
        Settle(h);
        Check(h, "in-game avatar picker", faults, h.Host.Find("InGameRoster/AvatarSelection"));
        h.Host.Tap("InGameRoster/AvatarSelection/CloseButton");
        Settle(h);
        // The phone room's panel, from its button on the open card.
        h.Host.Tap("InGameRoster/Safe/PanelPlayerList/PhonesButton");
        h.Host.RunUntil(() => h.App.PhoneRoom.Address != null, 30, "the room serves");
        Settle(h);
        Check(h, "in-game phone room", faults, h.Host.Find("InGameRoster/" + Sipwheel.Game.Phones.PhoneRoomLayout.Name));
        h.Host.Tap("InGameRoster/" + Sipwheel.Game.Phones.PhoneRoomLayout.Name + "/Panel/CloseRoomButton");

        // The like tip and the store review prompt of the game screen, on a stand-in screen.
        h.Engine.Screens.Register("GameOverlayFixture", _ =>
        {
            var root = new Element("GameOverlayFixture");
            Widgets.Backdrop(root);
            LikeTipLayout.BuildTemplate(root);
            ReviewPromptLayout.BuildTemplate(root);
            EndGameLayout.BuildTemplate(root);
            return root;
        });
        h.Open("GameOverlayFixture");
        h.Host.RunFrames(2);
        var tip = h.Host.Find(LikeTipLayout.Name + "Template").Instantiate(h.Engine.ScreenRoot!, LikeTipLayout.Name);
        tip.SetActive(true);
        tip.Require<LikeTip>().Show(Theme.Pink, _ => { });
        Settle(h);
        Check(h, "like tip", faults, tip);
        tip.Require<LikeTip>().Answer(true);
        var review = h.Host.Find(ReviewPromptLayout.Name + "Template").Instantiate(h.Engine.ScreenRoot!, ReviewPromptLayout.Name);
        review.SetActive(true);
        Settle(h);
        Check(h, "review prompt", faults, review);
        review.Require<ReviewPrompt>().Answer(false);
        var end = h.Host.Find(EndGameLayout.Name + "Template").Instantiate(h.Engine.ScreenRoot!, EndGameLayout.Name);
        end.SetActive(true);
        Settle(h);
        Check(h, "end prompt", faults, end);
        end.Require<EndGame>().RecapOf = () => "Turns played: 12\nAnn: 4 turns\nBob: 4 turns\nCleo: 4 turns\nFavourite card: a fairly long card text that wraps over a line or two";
        end.Require<EndGame>().ShowRecap();
        Settle(h);
        Check(h, "recap", faults, end);
        end.Destroy();

        // The own-challenge list with entries on, off and long, then its editor, on a stand-in screen; the list
        // is answered by a scripted backend.
        await using (var backend = new Sipwheel.Tests.OwnChallenges.ScriptedBackend(null)
        {
            Intercept = r => r.Path.EndsWith("ownchalengeloader.php", StringComparison.Ordinal)
                ? (200, """[{"content":"<b>{Player1}</b> toasts {sips}","id":1,"onn":1},{"content":"Off for now","id":2,"onn":0},""" +
                        """{"content":"A long one: <b>{Player1}</b> and <b>{Player2}</b> swap seats and tell each other a secret, then {sips} sips of water","id":3,"onn":1}]""")
                : (200, "OK"),
        })
        {
            h.UseEndpoints(BackendEndpoints.AllAt(backend.Url));
            h.Engine.Screens.Register("OwnListFixture", _ =>
            {
                var root = new Element("OwnListFixture");
                Widgets.Backdrop(root);
                OwnChallengeLayout.BuildTemplate(root);
                return root;
            });
            h.Open("OwnListFixture");
            h.Host.RunFrames(2);
            OwnChallengeOverlay.Open(h.Host.Find("OwnQuestionTemplate"), h.Engine.ScreenRoot!);
            h.Host.RunUntil(() => h.Engine.FindControllers<OwnChallengeOverlay>().Any(o => o.Loaded), 10, "the own challenge list is read");
            Settle(h);
            var list = h.Host.Find(OwnChallengeLayout.Name);
            Assert.Equal(3, ButtonLayoutCheck.VisibleButtons(h.Engine, list).Count(b => b.Button.Name == "OnOffButton"));
            Check(h, "own challenge list (three entries)", faults, list);
            h.Host.Tap(OwnChallengeLayout.Name + "/Safe/List/AddChallengeButton");
            Settle(h);
            Check(h, "own challenge editor", faults, h.Host.Find(OwnChallengeLayout.Name + "/Safe/Edition"));
            h.Host.Type("{Player1} toasts");
            h.Host.PressKey(Sipwheel.Platform.Input.Key.Escape);
            Settle(h);
            var question = h.Host.Find(OwnChallengeLayout.Name + "/Safe/Edition/Confirm");
            Assert.True(question.ActiveInHierarchy, "Escape on a changed draft asks first");
            Check(h, "own challenge editor (discard question)", faults, question);
            h.Host.PressKey(Sipwheel.Platform.Input.Key.Escape);
            Settle(h);
        }

        // The message of a shared pack, over the screen: here the one that says where to put a pack (a long path).
        PackFileDoor.ImportNewest(h.Engine);
        Settle(h);
        Assert.NotNull(PackFileDoor.In(h.Engine)!.ShownMessage);
        Check(h, "shared pack message", faults, h.Host.Find(PackFileDoor.ElementName + "/Safe/Message"));
        PackFileDoor.In(h.Engine)!.HideMessage();

        Assert.True(faults.Count == 0, $"At {width}x{height}:{Environment.NewLine}" + string.Join(Environment.NewLine, faults));
        // Every overlay opened with every handle its controller needs.
        Assert.Empty(h.HookFailures);
    }

    /// <summary>The settings' text size the windows are checked at: as designed, unless a test asks for another step.</summary>
    private int _textSize;

    private void UseTextSize(GameHarness h)
    {
        var settings = new PlayerSettings(h.Prefs) { TextSize = _textSize };
        settings.Apply(h.Engine);
    }

    public static readonly TheoryData<int, int> LargestTextWindows = new() { { 1280, 720 }, { 540, 960 } };

    [Theory]
    [MemberData(nameof(LargestTextWindows))]
    public async Task At_the_largest_text_size_every_screen_and_overlay_keeps_its_shape(int width, int height)
    {
        _textSize = PlayerSettings.TextScales.Length - 1;
        await Every_registered_screen_keeps_its_buttons_inside_the_window_tappable_and_apart(width, height);
        await Overlays_keep_their_buttons_inside_the_window_tappable_and_apart(width, height);
    }

    private static void Check(GameHarness h, string context, List<string> faults, Element? within = null)
    {
        var problems = ButtonLayoutCheck.Problems(h.Engine, within);
        problems.AddRange(TextLayoutCheck.Problems(h.Engine, within, ReadFromAcrossTheRoom(h.Engine.WindowSize) ? ReadablePixels : 0));
        problems.AddRange(FocusOrderCheck.Problems(h.Host, within));
        faults.AddRange(problems.Select(p => $"{context}: {p}"));
    }

    /// <summary>Waits as a player would: until the buttons have kept their places for a quarter of a second.</summary>
    internal static void Settle(GameHarness h)
    {
        h.Host.RunSeconds(0.3);
        var last = ButtonLayoutCheck.Snapshot(h.Engine);
        var still = 0;
        h.Host.RunUntil(() =>
        {
            var now = ButtonLayoutCheck.Snapshot(h.Engine);
            still = now == last ? still + 1 : 0;
            last = now;
            return still >= 15;
        }, 10, "the buttons settle");
    }

    /// <summary>A saved roster of <paramref name="count"/> players, as the roster screen reads it when it opens.</summary>
    private static void Players(GameHarness h, int count)
    {
        h.State.Players = Enumerable.Range(0, count)
            .Select(i => new Player { Name = "Player " + (i + 1), Avatar = i % 11 + 1, UniqueId = (4000000000000000000L + i).ToString() })
            .ToList();
        h.State.SavePlayers();
    }

    private static void LevelForm(GameHarness h, string form) =>
        h.Services.Provide(h.Services.GameSettings().With([new(PackLayout.FormSetting, form)]));
}
