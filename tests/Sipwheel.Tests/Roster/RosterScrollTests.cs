/*
 * Adds players one at a time until the list outgrows its card, on the roster screen and on the
 * in-game panel, and checks after each that the new row lies wholly within the viewport.
 * AssertInView does the measuring for both and has to run right after a name is added, while the
 * new player is last in the list.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Elements;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Roster;

/// <summary>A new row is scrolled into view, however long the roster has grown.</summary>
public class RosterScrollTests
{
    private const string Panel = "InGameRoster/Safe/PanelPlayerList";

    private static void AssertInView(GameHarness h, string card, Player player)
    {
        // The frame lets the screen react to the new row, and the layout pass brings its rectangle
        // up to date before it is read.
        h.Host.RunFrames(1);
        h.Engine.LayoutAll();
        var viewport = h.Host.Find(card + "/Scroll View/Viewport").Rect.WorldRect;
        var row = h.Host.Find(card + "/Scroll View/Viewport/PlayerContainer/" + player.UniqueId).Rect.WorldRect;
        Assert.True(row.Y >= viewport.Y - 0.5f && row.Bottom <= viewport.Bottom + 0.5f, $"{player.Name}: row {row} outside the list {viewport}");
    }

    [Fact]
    public async Task Each_new_player_on_the_roster_screen_is_scrolled_into_view()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        RosterTests.OpenRoster(h);
        for (var i = 1; i <= 9; i++)
        {
            h.Host.TypeInto(RosterTests.Field, "P" + i);
            AssertInView(h, "Safe/PanelPlayerList", h.State.Players[^1]);
        }
    }

    [Fact]
    public async Task Each_new_player_on_the_in_game_panel_is_scrolled_into_view()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        // A bare screen with only a backdrop and the in-game roster, so the panel is tested
        // without a real game around it.
        h.Engine.Screens.Register("ScrollPanelTest", _ =>
        {
            var root = new Element("FakeGame");
            Widgets.Backdrop(root);
            InGameRosterLayout.Build(root);
            return root;
        });
        // Set before the screen opens, so the panel starts with five rows.
        h.State.Players = Enumerable.Range(1, 5).Select(i => new Player { Name = "P" + i, Avatar = i, UniqueId = (4000000000000000000L + i).ToString() }).ToList();
        h.Open("ScrollPanelTest");
        h.Host.RunFrames(2);
        h.Host.Tap("InGameRoster/Safe/editPlayerListButton");
        // Waits for the panel to open before typing into it.
        h.Host.RunSeconds(0.7);

        // Goes on from the five prepared players, so names stay distinct and none is numbered.
        for (var i = 6; i <= 10; i++)
        {
            h.Host.TypeInto(Panel + "/FieldNewPlayer", "P" + i);
            AssertInView(h, Panel, h.State.Players[^1]);
        }
    }
}
