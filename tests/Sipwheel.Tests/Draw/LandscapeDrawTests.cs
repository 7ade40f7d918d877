using System.Numerics;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Platform.Hosting;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Draw;

/// <summary>
/// The draw in a landscape window: the group stands across the screen's width in its middle, in two staggered
/// rows when it is big, rather than in a strip along the bottom edge.
/// </summary>
public class LandscapeDrawTests
{
    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    [Theory]
    [InlineData(1, 1280, 720, 1)]
    [InlineData(2, 1280, 720, 1)]
    [InlineData(4, 1280, 720, 1)]
    [InlineData(6, 1920, 1080, 1)]
    [InlineData(11, 1280, 720, 2)]
    [InlineData(11, 1920, 1080, 2)]
    [InlineData(12, 1920, 1440, 2)] // 4:3
    [InlineData(11, 2520, 1080, 2)] // 21:9
    public async Task The_group_stands_across_the_middle_of_the_screen_in_roster_order(int players, int w, int hgt, int rows)
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, players, new Vector2(w, hgt));
        var room = screen.StartDraw(h.State.Players[0], null);
        h.Host.RunFrames(10);
        h.Engine.LayoutAll();
        var canvas = h.Engine.CanvasSize;
        var content = Math.Min(canvas.X, Engine.LandscapeReferenceSize.X);
        var (left, right) = ((canvas.X - content) / 2, (canvas.X + content) / 2);
        var avatars = h.State.Players.Select(p => DrawScreen.Avatars(room).Single(a => a.Name == p.UniqueId).Rect.WorldRect).ToList();
        var size = room.AvatarSize;

        // Inside the content's width, under the title and above the bottom edge, all of one size; big enough
        // to be told apart from across the room.
        var title = room.Element.Find("Title")!.Rect.WorldRect;
        foreach (var r in avatars)
        {
            Assert.Equal(size, r.Width, 2);
            Assert.True(r.X >= left - 0.5f && r.Right <= right + 0.5f, $"avatar at {r} leaves the content area {left:0}..{right:0}");
            Assert.True(r.Y >= title.Bottom && r.Bottom <= canvas.Y, $"avatar at {r} leaves the band under the title");
        }
        Assert.True(size >= (players > 6 ? 300 : 350), $"avatars of {size:0} units for {players} players");

        // Not a strip along the bottom edge: the group reaches up into the upper half, the tags' room above it,
        // and its lowest avatar stands well above the edge.
        Assert.True(avatars.Min(r => r.Y) < canvas.Y * 0.55f, $"the group's top is at {avatars.Min(r => r.Y):0} of {canvas.Y:0}");
        Assert.True(avatars.Max(r => r.Bottom) <= canvas.Y - 40, "the group stands on the bottom edge");

        // Roster order left to right, evenly, centred; a group of four or more spreads over most of the width.
        var steps = avatars.Zip(avatars.Skip(1), (a, b) => b.Center.X - a.Center.X).ToList();
        Assert.All(steps, s => Assert.Equal(steps.FirstOrDefault(), s, 1));
        Assert.All(steps, s => Assert.True(s > 0, "roster order runs left to right"));
        Assert.Equal(canvas.X / 2, (avatars[0].X + avatars[^1].Right) / 2, 1);
        if (players >= 4) Assert.True(avatars[^1].Right - avatars[0].X >= 0.8f * content, "the group keeps to the middle of a wide screen");

        // One row, or two whose every other avatar stands lower, in front; in either, neighbours in a row keep
        // at least half of each other in view.
        var tops = avatars.Select(r => r.Bottom).ToList();
        if (rows == 1)
        {
            Assert.True(tops.Max() - tops.Min() <= 0.15f * size, "one row");
            Assert.All(steps, s => Assert.True(s >= size / 2, $"neighbours {s:0} apart at size {size:0}"));
        }
        else
        {
            for (var i = 1; i < avatars.Count; i += 2)
                Assert.True(avatars[i].Bottom - avatars[i - 1].Bottom >= 0.3f * size, $"avatar {i} stands in the front row");
            Assert.All(steps, s => Assert.True(2 * s >= size / 2, $"neighbours in a row {2 * s:0} apart at size {size:0}"));
            // The front row is drawn over the back one.
            var order = room.Element.Children.Select(c => c.Name).ToList();
            var lastBack = h.State.Players.Where((_, i) => i % 2 == 0).Max(p => order.IndexOf(p.UniqueId));
            var firstFront = h.State.Players.Where((_, i) => i % 2 == 1).Min(p => order.IndexOf(p.UniqueId));
            Assert.True(lastBack < firstFront, "the back row is drawn over the front one");
        }
    }
}
