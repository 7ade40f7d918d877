using Sipwheel.Game.Content;
using Sipwheel.Game.Notices;
using Sipwheel.Game.Screens.Loader;

namespace Sipwheel.FaultTests;

/// <summary>
/// A data folder as a group leaves it after a first evening: roster, preferences with the writer id,
/// both content caches, cached icons, the analytics outbox, the log and the embedded service's database.
/// Made once by playing the real game; each test works on a copy.
/// </summary>
public sealed class LivedInFolder : IAsyncLifetime
{
    public static readonly string[] Roster = ["Ann", "Bob ☕", "Zoë"];

    private readonly TempDir _dir = new("sipwheel-fault-template-");

    public string Path => _dir.Path;
    public string WriterId { get; private set; } = "";

    public async Task InitializeAsync()
    {
        await using (var game = await FaultGame.StartAsync(Path))
        {
            game.RunToRoster();
            game.App.State.Players = Roster.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = (i + 1).ToString() }).ToList();
            game.App.State.SavePlayers();
            WriterId = game.App.Services.Prefs.GetString(Loader.WriterIdKey);
            // today's notice read, so that the roster itself takes the taps
            game.App.Services.Prefs.SetString(DailyNotice.DateKey, DailyNotice.Today());
            game.App.Services.Analytics.LogEvent("FaultTemplate", new Dictionary<string, object>());
        }
        foreach (var f in new[] { "PlayersList.json", "prefs.json", "Categories.json", "Chalenges.json", "analytics-outbox.json", "service/sipwheel.db", "logs/sipwheel.log" })
            if (!File.Exists(System.IO.Path.Combine(Path, f))) throw new InvalidOperationException("the first evening left no " + f);
        if (Icon == null) throw new InvalidOperationException("the first evening cached no icon");
        if (WriterId.Length == 0) throw new InvalidOperationException("the first evening made no writer id");
    }

    /// <summary>A cached category icon (not an in-game variant).</summary>
    public string? Icon => Directory.EnumerateFiles(Path, "*.png").Select(System.IO.Path.GetFileName)
        .Where(n => !n!.StartsWith(Loader.ShadowPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).FirstOrDefault();

    /// <summary>A copy of the folder for one test.</summary>
    public TempDir Copy()
    {
        var copy = new TempDir();
        TempDir.Copy(Path, copy.Path);
        return copy;
    }

    public Task DisposeAsync()
    {
        _dir.Dispose();
        return Task.CompletedTask;
    }
}

[CollectionDefinition(Name)]
public sealed class GameCollection : ICollectionFixture<LivedInFolder>
{
    /// <summary>Tests that run the game in this process, one at a time: the game's state is static.</summary>
    public const string Name = "game in process";
}
