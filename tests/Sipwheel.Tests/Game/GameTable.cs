using System.Globalization;
using System.Text.RegularExpressions;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Web;
using Sipwheel.Server;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Roster;
using Sipwheel.Tests.Startup;

namespace Sipwheel.Tests.Game;

/// <summary>One real service with the shipped packs, shared by the game tests; each test has its own device.</summary>
public sealed class GameService : IAsyncLifetime
{
    public RunningServer Server { get; private set; } = null!;
    public string Url => Server.BaseAddress.ToString().TrimEnd('/');
    private string _dir = "";

    public async Task InitializeAsync()
    {
        _dir = GameHarness.NewDataDir();
        Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = Path.Combine(_dir, "service"), Logger = _ => { } });
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class GameServiceCollection : ICollectionFixture<GameService>
{
    public const string Name = "Game service";
}

/// <summary>
/// A group at the table: a device (its own data folder) against the shared service, driven from the loader
/// through the roster and the pack screen into the game, by keys and taps as players would.
/// </summary>
public sealed class GameTable : IAsyncDisposable
{
    public const double Limit = 60;
    public const string Next = "Safe/NextQuestionButton", Label = "Safe/tmpChalenge", LikePanel = "Safe/LikeDislikeFeature";
    public const string Like = LikePanel + "/LikeButton", Dislike = LikePanel + "/DislikeButton";
    public const string Close = "Safe/CloseButton", Tag = "Safe/CurrentCategory";
    public const string ClickZone = "Timer/Safe/ClickZone", PlayPause = "Timer/TimerBackground/PlayPauseTarget";
    private static readonly Regex TurnLine = new(@"^Turn (\d+): (\S+) (-?\d+)$");

    public GameTable(GameHarness h) => H = h;

    public GameHarness H { get; }
    public GameScreen Game => H.Engine.FindControllers<GameScreen>().Single();
    public GameScreen? GameOrNull => H.Engine.FindControllers<GameScreen>().SingleOrDefault();

    /// <summary>Starts the app on a fresh device (or <paramref name="dataDir"/>) and plays up to the roster.</summary>
    public static GameTable Start(GameService service, string? dataDir = null, bool tipSeen = true)
    {
        var h = GameHarness.Against(service.Url, dataDir);
        if (tipSeen) h.Prefs.SetInt(GameScreen.TipsLikeKey, 1);
        LoaderTests.RunToRoster(h);
        return new GameTable(h);
    }

    /// <summary>Types the names on the roster (the field has the keyboard), Enter on the empty field opens the packs.</summary>
    public void EnterRoster(params string[] names)
    {
        foreach (var n in names)
        {
            H.Host.Type(n);
            H.Host.PressKey(Key.Enter);
        }
        H.Host.PressKey(Key.Enter);
        H.Host.RunUntil(() => H.Engine.CurrentScreen == ScreenNames.Level, Limit, "the pack screen opens");
        H.Host.RunSeconds(0.7);
    }

    /// <summary>Saves a pack selection as the pack screen would, so that the screen restores it.</summary>
    public void SelectPacks(params int[] categoryIds) =>
        H.Prefs.SetString(PackSelection.SelectionKey, JsonHelper.ToJson(categoryIds.ToList()));

    /// <summary>Roster, saved packs, Enter on the pack screen: the game opens.</summary>
    public void Open(int[] packs, params string[] names)
    {
        SelectPacks(packs);
        EnterRoster(names);
        EnterGame();
    }

    /// <summary>
    /// Opens the game; with <paramref name="ownChallenges"/> the group wrote, also waits until the game has read
    /// them, which a busy machine may answer after the first turns.
    /// </summary>
    public void EnterGame(int ownChallenges = 0)
    {
        H.Host.PressKey(Key.Enter);
        H.Host.RunUntil(() => H.Engine.CurrentScreen == ScreenNames.Game, Limit, "the game opens");
        if (ownChallenges > 0)
            H.Host.RunUntil(() => GameOrNull?.Dealer.OwnChallengesLeft == ownChallenges, Limit, "the own challenges are read");
    }

    public IEnumerable<(int Turn, string Kind, int Id)> Turns =>
        H.Log.Lines.Select(l => TurnLine.Match(l)).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));

    public int TurnLines => Turns.Count();

    /// <summary>Runs until the game shows the challenge of turn <paramref name="n"/>.</summary>
    public void RunToTurn(int n, double limit = Limit) =>
        H.Host.RunUntil(() => GameOrNull is { } g && g.Turn == n && g.CurrentChallenge != null && !g.TurnPending, limit, $"turn {n} is shown");

    /// <summary>
    /// Runs until a turn's draw shows (a card for everyone comes without one: such turns are passed by), and
    /// returns it.
    /// </summary>
    public PlayerDraw RunToDraw(int maxTurns = 20)
    {
        for (var i = 0; i < maxTurns; i++)
        {
            H.Host.RunUntil(() => PlayerDraw.LiveIn(H.Engine) != null || GameOrNull is { TurnPending: false, CurrentChallenge: not null }, Limit, "a turn starts");
            if (PlayerDraw.LiveIn(H.Engine) is { } draw) return draw;
            MoveOn();
        }
        throw new InvalidOperationException($"No turn drew its players in {maxTurns} turns.");
    }

    public string Shown => H.Host.TextOf(Label);

    public Element? TimerOverlay => H.Engine.ScreenRoot?.Children.FirstOrDefault(c => c.Name == "Timer" && c.ActiveSelf && !c.IsDestroyed);

    public Countdown? Timer => TimerOverlay?.Get<Countdown>();

    public void Tap(string path) => H.Host.Tap(path);

    /// <summary>Answers "End the game?" with End, then the recap with Done (Enter, then Escape).</summary>
    public void EndAndLeave()
    {
        H.Host.RunFrames(3);
        Press(Key.Enter);
        H.Host.RunFrames(3);
        Press(Key.Escape);
    }

    /// <summary>On to the next turn as a group would: past the review prompt, Next over a countdown, else Space.</summary>
    public void MoveOn()
    {
        if (H.Host.FindOrNull("ReviewPrompt") != null) Press(Key.Escape);
        if (TimerOverlay != null) Tap(Next);
        else Press(Key.Space);
    }
    public void Press(Key key) => H.Host.PressKey(key);

    /// <summary>Adds switched-on own challenges for this device's writer id through the service.</summary>
    public void AddOwnChallenges(params string[] contents)
    {
        foreach (var c in contents)
        {
            var r = H.Backend.AddOwnChallenge(c, H.State.WriterId!, "English");
            H.Host.RunUntil(() => r.IsDone, Limit, "an own challenge is added");
            Assert.Equal(WebOutcome.Success, r.Outcome);
        }
    }

    public ValueTask DisposeAsync() => H.DisposeAsync();
}
