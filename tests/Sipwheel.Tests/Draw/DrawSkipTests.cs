/*
 * Checks what happens when a player cuts a draw short. Each test opens a DrawScreen, starts a
 * PlayerDraw on it and steps the harness by frames or seconds. The first skip must jump from the
 * spin to the ending's picture without calling back, and a second one must end the draw. The
 * callbacks collected in screen.Calls show that the end is reported once, whichever way it comes.
 */
using Sipwheel.Game.Screens.Game;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Draw;

public class DrawSkipTests
{
    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    /// <summary>
    /// Lit avatars have exactly white as their picture's colour; a dimmed one has some other
    /// colour.
    /// </summary>
    private static bool IsWhite(Element avatar) => avatar.Get<Image>()!.Color == Color.White;

    public enum Skip { Tap, Space, Enter, PadA }

    /// <summary>
    /// Taps go to the overlay's own skip zone, while keys and the pad button go to the host without
    /// a target.
    /// </summary>
    private static void Press(GameHarness h, PlayerDraw room, Skip how)
    {
        switch (how)
        {
            case Skip.Tap: h.Host.Tap(room.SkipZone.Element); break;
            case Skip.Space: h.Host.PressKey(Key.Space); break;
            case Skip.Enter: h.Host.PressKey(Key.Enter); break;
            case Skip.PadA: h.Host.PressPad(PadButton.A); break;
        }
    }

    [Theory]
    [InlineData(Skip.Tap, true)]
    [InlineData(Skip.Space, true)]
    [InlineData(Skip.Enter, false)]
    [InlineData(Skip.PadA, true)]
    [InlineData(Skip.Tap, false)]
    public async Task A_press_during_the_spin_shows_its_ending_at_once_and_a_second_one_ends_it(Skip how, bool withSecond)
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 6);
        var roster = h.State.Players;
        var second = withSecond ? roster[1] : null;
        var room = screen.StartDraw(roster[4], second);
        h.Host.RunSeconds(1);
        // One second in, the highlight is still running, so no name tag may show yet.
        Assert.Empty(DrawScreen.Tags(room));

        Press(h, room, how);
        h.Host.RunFrames(1);
        // The ending's picture: only the chosen lit, their names over them, the turn not over yet.
        var chosen = new[] { roster[4].UniqueId, second?.UniqueId };
        foreach (var a in DrawScreen.Avatars(room))
            Assert.Equal(chosen.Contains(a.Name), IsWhite(a));
        // The main player's tag comes before the second's: roster[4] is P5 and roster[1] is P2.
        Assert.Equal(withSecond ? ["P5", "P2"] : ["P5"], DrawScreen.Tags(room).Select(DrawScreen.TagText));
        Assert.Empty(screen.Calls);
        // It stays as the ending leaves it; the highlight does not run on.
        h.Host.RunSeconds(0.5);
        foreach (var a in DrawScreen.Avatars(room))
            Assert.Equal(chosen.Contains(a.Name), IsWhite(a));

        Press(h, room, how);
        h.Host.RunFrames(2);
        var call = Assert.Single(screen.Calls);
        Assert.True(call.Ok);
        Assert.True(room.Element.IsDestroyed);
        // Six more seconds go past the moment an unskipped draw would have ended, so a leftover
        // timer would show up as a second call.
        h.Host.RunSeconds(6);
        Assert.Single(screen.Calls);
    }

    [Fact]
    public async Task A_skipped_draw_ends_by_itself_after_the_endings_last_moment()
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 4);
        var room = screen.StartDraw(h.State.Players[2], null);
        h.Host.RunSeconds(0.5);
        h.Host.PressKey(Key.Space);
        // The limit lies well before the end of an unskipped draw, which takes at least 5.5
        // seconds, so only a skip that worked can meet it.
        h.Host.RunUntil(() => screen.Calls.Count > 0, 3, "the skipped draw ends");
        h.Host.RunSeconds(6);
        Assert.Single(screen.Calls);
        // The prefix is 10 characters long, so the slice leaves the name. One entry means the skip
        // did not announce the player twice.
        Assert.Equal(["P3"], h.Log.Lines.Where(d => d.StartsWith("Show name ", StringComparison.Ordinal)).Select(d => d[10..]));
    }

    [Fact]
    public async Task A_press_before_the_row_stands_skips_as_soon_as_it_does()
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 3);
        var room = screen.StartDraw(DrawScreen.AllPlayers, null);
        // Called before any frame has run, so the request has to be remembered until the avatars
        // are in place.
        room.Skip();
        h.Host.RunFrames(2);
        Assert.True(room.AllPlayersMark.ActiveSelf);
        Assert.All(DrawScreen.Avatars(room), a => Assert.True(IsWhite(a)));
        h.Host.RunUntil(() => screen.Calls.Count > 0, 3, "the skipped draw ends");
    }
}
