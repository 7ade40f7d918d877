/*
 * Checks the two ways a shared pack file gets into the game: as a program argument at startup and
 * by a drop onto the running window. In both, PackFileDoor reports the result in a message, so
 * each test runs frames until ShownMessage is set and only then looks at the stored challenges.
 * The pack files are written to a temporary folder that is deleted at the end, even when a check
 * fails.
 */
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Settings;
using Sipwheel.Tests.Game;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Startup;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>Shared packs come in as the desktop opens them with the program, and by a drop onto the window.</summary>
[Collection(GameServiceCollection.Name)]
public class PackFileDoorTests(GameService service)
{
    [Fact]
    public async Task Opened_with_a_damaged_pack_the_game_starts_names_the_file_and_changes_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("sipwheel-open-").FullName;
        var damaged = Path.Combine(folder, "damaged.sipwheel");
        // The JSON breaks off inside a string, so it cannot be parsed and no part of it may be
        // imported.
        File.WriteAllText(damaged, "{\"version\":1,\"language\":\"English\",\"cards\":[{\"text\":\"half a ca");
        var dataDir = GameHarness.NewDataDir();
        try
        {
            // As the file manager starts it: the program, then the file.
            var settings = GameSettings.Load([damaged, "--data-dir", dataDir], baseDirectory: folder, environment: new Dictionary<string, string>());
            // The bare argument becomes the file to open, while the value after --data-dir becomes
            // the data folder and is not taken for a pack.
            Assert.Equal(damaged, settings.OpenFile);
            Assert.Equal(dataDir, settings.DataDirectory);

            // Hands on the path as parsed above, so the argument's whole way into the running game
            // is covered.
            await using var h = GameHarness.Against(service.Url, dataDir, new Dictionary<string, string?> { ["OpenFile"] = settings.OpenFile });
            LoaderTests.RunToRoster(h);
            var door = PackFileDoor.In(h.Engine)!;
            h.Host.RunUntil(() => door.ShownMessage != null, GameTable.Limit, "the pack's message shows");

            Assert.Equal(ScreenNames.Player, h.Engine.CurrentScreen);
            Assert.Equal("damaged.sipwheel was not imported: it is not a Sipwheel pack, or it is damaged.", door.ShownMessage);
            // Asks with the secret and writer of this very installation, so an import that went
            // through would show up here.
            Assert.Empty(OwnList.StoredFor(service, h));
            Assert.True(h.Host.IsTappable(PackFileDoor.ElementName + "/Safe/Message/CloseButton"));
            h.Host.Tap(PackFileDoor.ElementName + "/Safe/Message/CloseButton");
            Assert.Null(door.ShownMessage);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_pack_dropped_onto_the_window_joins_the_own_challenges_and_an_open_list_shows_it()
    {
        var folder = Directory.CreateTempSubdirectory("sipwheel-drop-").FullName;
        var pack = Path.Combine(folder, "friends.sipwheel");
        // One card is on and one is off, so that both values can be followed into storage as 1 and
        // 0.
        File.WriteAllText(pack, "{\"version\":1,\"language\":\"English\",\"cards\":[{\"text\":\"{Player1} hugs {Player2}\",\"on\":true},{\"text\":\"Everyone waves\",\"on\":false}]}");
        try
        {
            await using var t = GameTable.Start(service);
            t.EnterRoster("Ann", "Bob");
            var own = new OwnList(t, service);
            // The list is open before the drop, since the test is about an overlay that has
            // already read its entries.
            own.Open();

            t.H.Host.DropFiles(pack);
            var door = PackFileDoor.In(t.H.Engine)!;
            t.H.Host.RunUntil(() => door.ShownMessage != null, GameTable.Limit, "the pack's message shows");
            own.Settle();

            Assert.Equal("Added from friends.sipwheel: 2", door.ShownMessage);
            // Imported texts get the same bold form as typed ones, and the cards keep their order
            // from the file.
            Assert.Equal([("<b>{Player1}</b> hugs <b>{Player2}</b>", 1), ("Everyone waves", 0)], own.Stored().Select(c => (c.Content, c.Enabled)));
            Assert.Equal(2, own.Entries.Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
