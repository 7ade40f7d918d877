/*
 * Tests the roster panel that lies over a game screen: how it slides open and shut, what it edits
 * and when the game hears of it. Open registers a small screen made of a backdrop, the panel piece
 * and a FakeGame, puts a roster in memory and shows the screen. The tests then tap elements by
 * path and run time forward, because buttons and background change state as the slide starts and
 * ends. The paths and Open are also used by the comfort and couple tests of the roster.
 */
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Roster;

public class InGameRosterTests
{
    private const string Screen = "RosterPanelTest";
    /// <summary>
    /// Paths start below the screen's root and build on each other, so a renamed element in the
    /// layout is followed in one place.
    /// </summary>
    internal const string Piece = "InGameRoster";
    internal const string Panel = Piece + "/Safe/PanelPlayerList";
    internal const string Edit = Piece + "/Safe/editPlayerListButton";
    internal const string Background = Piece + "/backgroundButton";
    internal const string Field = Panel + "/FieldNewPlayer";
    internal const string Container = Panel + "/Scroll View/Viewport/PlayerContainer";

    /// <summary>Stands in for the game screen's controller.</summary>
    internal sealed class FakeGame : Controller, RosterScreen.IRosterListener
    {
        /// <summary>
        /// Counts the calls from the panel, so a test can tell both that the game was told and how
        /// often.
        /// </summary>
        public int Refreshes;
        public void RefreshPlayerList() => Refreshes++;
    }

    internal static FakeGame Open(GameHarness h, params string[] names)
    {
        var game = new FakeGame();
        // Open may run more than once on one harness, as the language test in RosterComfortTests
        // does, so registering the same name again has to work.
        h.Engine.Screens.Register(Screen, _ =>
        {
            var root = new Element("FakeGame");
            Widgets.Backdrop(root);
            InGameRosterLayout.Build(root, game);
            root.Add(game);
            return root;
        });
        // Set before the screen opens, since the panel shows the roster in memory. The ids must
        // differ because each one names its entry under Container: Ann's is 4000000000000000000,
        // Bob's ends in 1.
        h.State.Players = names.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = (4000000000000000000L + i).ToString() }).ToList();
        h.Open(Screen);
        h.Host.RunFrames(2);
        return game;
    }

    private static RectTransform PanelRect(GameHarness h) => h.Host.Find(Panel).Rect;

    [Fact]
    public async Task The_panel_starts_closed_shows_the_roster_in_memory_and_reads_or_sends_nothing()
    {
        var dir = GameHarness.NewDataDir();
        // The file holds a name that is not in memory, so a panel that read the file would show
        // FromFile and fail the test.
        File.WriteAllText(Path.Combine(dir, "PlayersList.json"), "{\"array\":[{\"name\":\"FromFile\",\"id_character\":2,\"unique_id\":\"5555555555555555555\"}]}");
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl(), dir);
        Open(h, "Ann", "Bob");

        Assert.Equal(new[] { "Ann", "Bob" }, RosterTests.Entries(h, Container).Select(e => e.Find("Text")!.Get<Platform.Controls.Label>()!.PlainText));
        Assert.True(h.Host.IsTappable(Edit));
        Assert.False(h.Host.Find(Background).ActiveSelf);
        // Closed means scaled to zero while still in the tree, which is why the field can be
        // looked up but not tapped.
        Assert.Equal(Vector2.Zero, PanelRect(h).Scale);
        Assert.False(h.Host.IsTappable(Field));
        Assert.Empty(h.Analytics.Events);
        Assert.Empty(h.Push.Calls);
        Assert.DoesNotContain(h.Log.Lines, l => l == "Load player");
    }

    [Fact]
    public async Task Opening_and_closing_slide_the_panel_and_the_game_takes_up_the_roster_only_when_closed()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        var game = Open(h, "Ann", "Bob");

        h.Host.Tap(Edit);
        // During the slide both the edit button and the background are off, so neither can be
        // tapped before the panel has arrived.
        Assert.False(h.Host.Find(Edit).ActiveSelf);
        Assert.False(h.Host.Find(Background).ActiveSelf);
        h.Host.RunSeconds(0.25);
        var mid = PanelRect(h);
        // About halfway through: the panel goes from x 450 to -500, whose middle is -25, and from
        // scale 0 to 1. The ranges allow 125 units and 0.15 either side of the middle, and the
        // height stays at 25.
        Assert.InRange(mid.Scale.X, 0.35f, 0.65f);
        Assert.InRange(mid.AnchoredPosition.X, -150f, 100f);
        Assert.Equal(25f, mid.AnchoredPosition.Y, 3);
        h.Host.RunSeconds(0.4);
        Assert.Equal(new Vector2(-500, 25), PanelRect(h).AnchoredPosition);
        Assert.Equal(Vector2.One, PanelRect(h).Scale);
        Assert.True(h.Host.Find(Background).ActiveSelf);

        h.Host.TypeInto(Field, "Cy");
        Assert.Equal(new[] { "Ann", "Bob", "Cy" }, JsonHelper.ReadStoredArray<Player>(RosterTests.RosterFile(h)).Select(p => p.Name));
        h.Host.Tap(Container + "/" + h.State.Players[0].UniqueId + "/DeleteButton");
        Assert.Equal(new[] { "Bob", "Cy" }, JsonHelper.ReadStoredArray<Player>(RosterTests.RosterFile(h)).Select(p => p.Name));
        // Each edit above was written to the file at once, yet the game has not been told: it
        // takes up the roster once, at closing.
        Assert.Equal(0, game.Refreshes);

        h.Host.Tap(Panel + "/ValidButton");
        // The game is told on the tap itself, before the panel has slid away. The edit button
        // comes back only after the slide.
        Assert.Equal(1, game.Refreshes);
        Assert.False(h.Host.Find(Background).ActiveSelf);
        Assert.False(h.Host.Find(Edit).ActiveSelf);
        h.Host.RunSeconds(0.7);
        Assert.Equal(new Vector2(450, 25), PanelRect(h).AnchoredPosition);
        Assert.Equal(Vector2.Zero, PanelRect(h).Scale);
        Assert.True(h.Host.IsTappable(Edit));
        Assert.Empty(h.Analytics.Events);
    }

    [Fact]
    public async Task The_dimmed_background_closes_the_panel_and_the_picker_works_over_the_game()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        var game = Open(h, "Ann", "Bob");
        h.Host.Tap(Edit);
        h.Host.RunSeconds(0.7);

        h.Host.Tap(Container + "/" + h.State.Players[1].UniqueId + "/AvatarButton");
        Assert.True(h.Host.Find(Piece + "/AvatarSelection").ActiveSelf);
        // The picker sits beside the panel under the piece, not inside the panel, so its path
        // starts at Piece.
        h.Host.Tap(Piece + "/AvatarSelection/Background/Scroll View/Viewport/Content/Avatar9");
        Assert.Equal(9, h.State.Players[1].Avatar);
        Assert.Contains("\"id_character\":9", RosterTests.RosterFile(h));

        // A tap on the dimmed strip above the panel.
        h.Host.TapAt(new Vector2(540, 60));
        // The background closes the panel just as the ValidButton does, with one refresh.
        Assert.Equal(1, game.Refreshes);
        h.Host.RunSeconds(0.7);
        Assert.True(h.Host.IsTappable(Edit));
    }

    [Fact]
    public async Task The_game_screen_can_place_the_piece_without_a_game_controller()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.Screens.Register(Screen, _ =>
        {
            var root = new Element("Bare");
            // Build gets no listener here, so closing has nobody to tell and must still finish and
            // bring the edit button back.
            InGameRosterLayout.Build(root);
            return root;
        });
        h.Open(Screen);
        h.Host.RunFrames(2);
        h.Host.Tap(Edit);
        h.Host.RunSeconds(0.7);
        h.Host.Tap(Panel + "/ValidButton");
        h.Host.RunSeconds(0.7);
        Assert.True(h.Host.IsTappable(Edit));
    }

    [Fact]
    public async Task A_delete_that_would_leave_one_player_is_refused_and_the_panel_says_why()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        Open(h, "Ann", "Bob", "Cy");
        h.Host.Tap(Edit);
        h.Host.RunSeconds(0.7);
        var (ann, bob) = (h.State.Players[0], h.State.Players[1]);
        h.Host.Tap(Container + "/" + ann.UniqueId + "/DeleteButton");
        // Taken after the first delete, which goes from three players to two and is allowed. The
        // next would go from two to one.
        var saved = RosterTests.RosterFile(h);
        // A delete that is let through offers its undo; the refusal is not said.
        Assert.Equal("Ann removed", h.Host.TextOf(Panel + "/RosterNotice/Text"));

        h.Host.Tap(Container + "/" + bob.UniqueId + "/DeleteButton");

        // A refusal must leave memory, screen and file alike untouched, so all three are compared.
        Assert.Equal(new[] { "Bob", "Cy" }, h.State.Players.Select(p => p.Name));
        Assert.Equal(new[] { "Bob", "Cy" }, RosterTests.Entries(h, Container).Select(e => e.Find("Text")!.Get<Platform.Controls.Label>()!.PlainText));
        Assert.Equal(saved, RosterTests.RosterFile(h));
        Assert.True(h.Host.Find(Panel + "/RosterNotice").ActiveSelf);
        Assert.Equal("A game needs at least two players", h.Host.TextOf(Panel + "/RosterNotice/Text"));
    }
}
