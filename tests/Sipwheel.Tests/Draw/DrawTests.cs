/*
 * Follows a player draw from start to callback and checks its timing, layout, sound and removal.
 * Each test opens a DrawScreen on a GameHarness, starts the draw through StartDraw and moves the
 * engine's clock with the host, then reads the overlay's avatars and tags. The moments used rest
 * on one timeline: the highlight spins until about 3.5 seconds, the ending stands from about 3.7,
 * and the callback comes between 5.5 and 6.1. The overlay is a single live instance that survives
 * screen loads, so several tests check who destroys it and that a destroyed draw stays silent.
 */
using System.Numerics;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Draw;

public class DrawTests
{
    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    /// <summary>
    /// Lit means that the picture's colour is exactly white. An avatar without an Image would throw
    /// here.
    /// </summary>
    private static bool IsWhite(Element avatar) => avatar.Get<Image>()!.Color == Color.White;

    /// <summary>
    /// The three ways a turn can address the roster; each leads to a different ending, told apart
    /// by the switch at the end of the first test.
    /// </summary>
    public enum Turn { AllPlayers, MainOnly, MainAndSecond }

    [Theory]
    [InlineData(Turn.AllPlayers)]
    [InlineData(Turn.MainOnly)]
    [InlineData(Turn.MainAndSecond)]
    public async Task A_draw_spins_then_ends_on_its_players_calls_back_once_and_removes_itself(Turn turn)
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 5);
        var roster = h.State.Players;
        var main = turn == Turn.AllPlayers ? DrawScreen.AllPlayers : roster[3];
        var second = turn == Turn.MainAndSecond ? roster[1] : null;
        // The engine's time already runs before the draw, so moments are measured from here.
        var start = h.Engine.Time.Time;
        var room = screen.StartDraw(main, second);
        Assert.Same(room, PlayerDraw.LiveIn(h.Engine));
        Assert.True(room.Element.SurvivesScreenLoads);

        var flashes = 0;
        // Null until the first sample of the ending, so that this sample is not counted as a
        // change.
        bool? lastAllWhite = null;
        string[] tagsAtEnd = [];
        bool markShown = false;
        // The 8 second limit stops the loop if the callback never comes; the Assert.Single after
        // it then fails the test.
        while (screen.Calls.Count == 0 && h.Engine.Time.Time - start < 8)
        {
            h.Host.RunFrames(1);
            // A destroyed overlay has no avatars left to sample; leaving here keeps the values of
            // the last frame in which it lived.
            if (room.Element.IsDestroyed) break;
            var avatars = DrawScreen.Avatars(room).ToList();
            var t = h.Engine.Time.Time - start;
            // The count guards the first frames, before the row is complete. Nothing is sampled
            // between 3.5 and 3.7 seconds, where the spin turns into the ending.
            if (avatars.Count == 5 && t > 0.1 && t < 3.5)
                Assert.Single(avatars, IsWhite); // the highlight is on one avatar at a time
            if (t > 3.7)
            {
                var allWhite = avatars.All(IsWhite);
                // Counts changes between "all white" and "not all white" from one frame to the
                // next: white, dim, white makes 2.
                if (lastAllWhite is { } was && was != allWhite) flashes++;
                lastAllWhite = allWhite;
            }
            markShown |= room.AllPlayersMark.ActiveSelf;
            // Overwritten in each frame, so after the loop it holds the tags last seen, in their
            // order among the children.
            tagsAtEnd = DrawScreen.Tags(room).Select(DrawScreen.TagText).ToArray();
            if (t < 3.5) Assert.Empty(tagsAtEnd);
        }

        var call = Assert.Single(screen.Calls);
        Assert.True(call.Ok);
        Assert.InRange(call.At - start, 5.5, 6.1);
        // Two more frames let the destruction finish and would expose a second callback.
        h.Host.RunFrames(2);
        Assert.Single(screen.Calls);
        Assert.True(room.Element.IsDestroyed);
        Assert.Null(PlayerDraw.LiveIn(h.Engine));
        Assert.DoesNotContain(h.Engine.Root.Children, c => c.Name == PlayerDrawLayout.Name);

        switch (turn)
        {
            case Turn.AllPlayers:
                Assert.True(markShown);
                Assert.Empty(tagsAtEnd);
                // Four changes amount to at least two full blinks of the whole row.
                Assert.True(flashes >= 4, $"the avatars flashed {flashes} times");
                break;
            case Turn.MainOnly:
                Assert.False(markShown);
                Assert.Equal(["P4"], tagsAtEnd);
                break;
            case Turn.MainAndSecond:
                Assert.False(markShown);
                Assert.Equal(["P4", "P2"], tagsAtEnd);
                // The second player is roster[1], whose id is the roster's base number plus 1.
                Assert.Contains("2 players: P2 (4000000000000000001)", h.Log.Lines);
                break;
        }
        if (turn != Turn.AllPlayers)
            Assert.Contains("Show name P4", h.Log.Lines);
        // The draw's lines are the log's only: the support mail's last lines keep the start-up and push lines.
        Assert.DoesNotContain(h.State.Debugs, d => d.StartsWith("2 players", StringComparison.Ordinal) || d.StartsWith("Show name", StringComparison.Ordinal));
    }

    [Fact]
    public async Task At_the_end_only_the_chosen_avatars_are_lit_and_moving_and_their_tags_stand_over_them()
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 6);
        var roster = h.State.Players;
        var room = screen.StartDraw(roster[0], roster[5]);
        // 4.7 seconds lies inside the ending, and the 36 frames below add about 0.6, which still
        // stays short of the callback at 5.5.
        h.Host.RunSeconds(4.7);
        var avatars = DrawScreen.Avatars(room).ToDictionary(a => a.Name);
        // Starts each set with the frame shown now; a set that grows beyond one entry belongs to
        // an avatar that moves. At 0.14 seconds a picture, 36 frames leave time for about four
        // changes.
        var shown = avatars.ToDictionary(a => a.Key, a => new HashSet<int> { DrawScreen.FrameOf(a.Value) });
        for (var i = 0; i < 36; i++)
        {
            h.Host.RunFrames(1);
            foreach (var (id, a) in avatars) shown[id].Add(DrawScreen.FrameOf(a));
        }

        var chosen = new[] { roster[0].UniqueId, roster[5].UniqueId };
        foreach (var (id, avatar) in avatars)
        {
            // Chosen avatars must be both lit and moving, the others neither, so equality with
            // Contains tests both directions.
            Assert.Equal(chosen.Contains(id), IsWhite(avatar));
            Assert.Equal(chosen.Contains(id), shown[id].Count > 1);
        }

        var tags = DrawScreen.Tags(room).ToList();
        Assert.Equal(2, tags.Count);
        // Drawn last: the chosen avatars in front of the crowd, then their tags.
        Assert.Equal([chosen[0], chosen[1], "Loosing", "Loosing"], room.Element.Children.TakeLast(4).Select(c => c.Name));
        // Pairing by position relies on the main player's tag coming first; the text check below
        // confirms the pairing.
        foreach (var (tag, player) in tags.Zip(new[] { roster[0], roster[5] }))
        {
            var a = avatars[player.UniqueId].Rect.WorldRect;
            var r = tag.Rect.WorldRect;
            Assert.Equal(DrawScreen.TagText(tag), player.Name);
            Assert.Equal(90, r.Height, 2);
            // The tag is as wide as its text plus 100 units in all, so it follows the length of
            // the name.
            Assert.Equal(tag.Find<Label>("Text")!.PreferredWidth()!.Value + 100, r.Width, 2);
            // Y grows downwards, so the tag's lower edge may lie from 60 units above the avatar's
            // top to 10 below it.
            Assert.InRange(r.Y + r.Height, a.Y - 60, a.Y + 10); // just above the avatar's head
            Assert.True(r.X >= 0 && r.X + r.Width <= h.Engine.CanvasSize.X, $"tag {r} outside the window");
        }
    }

    /// <summary>
    /// The player numbers are zero-based roster positions. The first two cases swap main and
    /// second, so that the main player stands once on the left and once on the right.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 4, 540, 960)] // neighbours in the row
    [InlineData(5, 4, 3, 540, 960)]
    [InlineData(2, 0, 1, 540, 960)] // side by side, the narrow window's fallback
    [InlineData(11, 6, 7, 540, 960)]
    [InlineData(11, 0, 10, 1280, 720)] // far apart: each tag keeps its place over its head
    public async Task The_two_name_tags_never_cover_each_other_and_stay_inside_the_window(int players, int main, int second, int w, int hgt)
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, players, new Vector2(w, hgt));
        var roster = h.State.Players;
        var room = screen.StartDraw(roster[main], roster[second]);
        h.Host.RunSeconds(4.7);

        var tags = DrawScreen.Tags(room).Select(t => t.Rect.WorldRect).ToList();
        Assert.Equal(2, tags.Count);
        var (a, b) = (tags[0], tags[1]);
        // Two rectangles are apart if one lies wholly to the left, right, above or below the
        // other; edges that only touch count as apart.
        var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
        Assert.True(apart, $"tags {a} and {b} overlap");
        foreach (var r in tags)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= h.Engine.CanvasSize.X, $"tag {r} outside the window");
        if (players == 11 && w == 1280)
        {
            // Tags that do not meet stand at the same height above heads of the same height.
            var avatars = DrawScreen.Avatars(room).ToDictionary(x => x.Name);
            // Holds only for the far-apart case: tags that would collide have to give way, so they
            // may leave this band.
            foreach (var (tag, p) in tags.Zip(new[] { roster[main], roster[second] }))
                Assert.InRange(tag.Y + tag.Height, avatars[p.UniqueId].Rect.WorldRect.Y - 60, avatars[p.UniqueId].Rect.WorldRect.Y + 10);
        }
    }

    /// <summary>
    /// Widths and heights here are window sizes; positions are checked against CanvasSize, which
    /// can differ from them. Rosters of 2, 4 and 11 cover a loose row and a crowded one.
    /// </summary>
    [Theory]
    [InlineData(11, 540, 960)]
    [InlineData(11, 1080, 2400)]
    [InlineData(11, 1080, 1400)] // a canvas wider than the reference (1481)
    [InlineData(4, 540, 960)]
    [InlineData(2, 540, 960)]
    [InlineData(2, 1080, 1400)]
    public async Task Avatars_stand_evenly_in_a_row_inside_the_window_with_1_6_and_9_on_the_bottom_edge(int players, int w, int hgt)
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, players, new Vector2(w, hgt));
        var room = screen.StartDraw(h.State.Players[0], null);
        h.Host.RunFrames(10);
        var canvas = h.Engine.CanvasSize;
        var avatars = DrawScreen.Avatars(room).ToList();
        // Children stand in roster order, and each avatar's element is named after its player's
        // id; the pairing below depends on both.
        Assert.Equal(h.State.Players.Select(p => p.UniqueId), avatars.Select(a => a.Name));

        var lefts = new List<float>();
        foreach (var (avatar, player) in avatars.Zip(h.State.Players))
        {
            var r = avatar.Rect.WorldRect;
            Assert.Equal(room.AvatarSize, r.Width, 2);
            // Avatars may shrink to fit a crowded row, but only down to the minimum size.
            Assert.InRange(r.Width, PlayerDraw.MinAvatarSize, PlayerDrawLayout.AvatarSize);
            Assert.True(r.X >= 0 && r.X + r.Width <= canvas.X + 0.5f, $"avatar {player.Avatar} at {r} is outside the window");
            // On a canvas 1920 high, a bottom edge at y 1728 gives (1920 - 1728) / 1920 = 0.1, a
            // tenth of the height above the lower edge.
            var up = (canvas.Y - (r.Y + r.Height)) / canvas.Y; // height of its bottom edge, as a fraction
            // The roster numbers avatars from 1 upwards, so only the rosters of 11 reach 6 and 9.
            // Any other avatar stands between 5 and 22 percent up, with a little room for float
            // rounding.
            if (player.Avatar is 1 or 6 or 9) Assert.Equal(0, up, 3);
            else Assert.InRange(up, 0.05f - 1e-4f, 0.22f + 1e-4f);
            lefts.Add(r.X);
        }
        // Mirror-symmetric row: the first avatar's left margin equals the last one's right margin.
        Assert.Equal(lefts[0], canvas.X - (lefts[^1] + room.AvatarSize), 1);
        // Distances between neighbouring left edges: lefts of 10, 100 and 190 give 90 and 90,
        // which counts as even.
        var steps = lefts.Zip(lefts.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.Equal(steps[0], s, 2));
        Assert.True(steps[0] > 0, "roster order runs left to right");
        // Neighbours may overlap, but each avatar keeps at least half of its width in view.
        Assert.True(steps[0] >= room.AvatarSize / 2 - 0.5f, $"avatars {steps[0]:F0} apart at size {room.AvatarSize:F0} hide one another");
    }

    [Fact]
    public async Task An_avatar_plays_its_frames_back_and_forth_every_0_14_s()
    {
        // The table of frames shown, from the first picture on.
        int[] expected = [0, 1, 2, 3, 4, 3, 2, 1, 0, 1];
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 3);
        var room = screen.StartDraw(h.State.Players[2], null);
        h.Host.RunFrames(1);
        // This is the first player's avatar, number 1, and not the drawn player's; it moves during
        // the spin as well.
        var avatar = DrawScreen.Avatars(room).First();
        var seen = new List<(int Frame, double At)>();
        while (seen.Count < expected.Length && h.Engine.Time.Time < 10)
        {
            h.Host.RunFrames(1);
            var f = DrawScreen.FrameOf(avatar);
            // Records a frame only when it differs from the last one, and skips -1, which FrameOf
            // gives while there is no picture.
            if (f >= 0 && (seen.Count == 0 || seen[^1].Frame != f)) seen.Add((f, h.Engine.Time.Time));
        }
        Assert.Equal(expected, seen.Select(s => s.Frame));
        // Changes are seen only at whole frames. At 60 a second, 0.14 seconds is 8.4 frames, so a
        // change shows on the ninth, after 0.15 seconds; hence the allowance of one frame upwards
        // and none downwards.
        Assert.All(seen.Zip(seen.Skip(1), (a, b) => b.At - a.At), d => Assert.InRange(d, 0.14 - 1e-6, 0.14 + 1 / 60.0 + 1e-6));
        Assert.Equal("Room/Characters/1/sprite00", avatar.Get<DrawAvatar>()!.Frames[0].Name);
    }

    /// <summary>
    /// The last two values are the volume at the start and the volume after the button is tapped.
    /// </summary>
    [Theory]
    [InlineData(true, 0.65f, 0f)]
    [InlineData(false, 0f, 0.65f)]
    public async Task The_draw_sound_plays_at_the_switch_volume_and_the_button_flips_it_at_once_and_remembers(bool soundOn, float first, float afterTap)
    {
        await using var h = Offline();
        var audio = new RecordingAudio();
        // The recording device and the switch must be in place before StartDraw, since the draw
        // picks its clip and volume as it starts.
        h.Services.Audio = audio;
        h.State.Sound = soundOn;
        var screen = DrawScreen.Open(h, 3);
        var room = screen.StartDraw(h.State.Players[0], null);
        h.Host.RunFrames(2);

        // The clip is played even with the sound off, at volume 0, so that the button can make it
        // audible midway.
        var (clip, volume) = Assert.Single(audio.Played);
        Assert.Contains(clip, new[] { "draw1", "draw2", "draw3" });
        Assert.Equal(first, volume);
        var icon = room.SoundIcon;
        Assert.Equal(soundOn ? "Icons/sound_on" : "Icons/sound_off", icon.Picture!.Name);

        h.Host.Tap(room.Element.Find("Safe/SoundButton")!);
        Assert.Equal(afterTap, audio.VolumeChanges[^1]);
        Assert.Equal(afterTap, room.Audio.Volume);
        Assert.Equal(!soundOn ? "Icons/sound_on" : "Icons/sound_off", icon.Picture!.Name);
        // The stored value is the new state, 1 for on and 0 for off, so a draw that began with
        // sound leaves 0.
        Assert.Equal(soundOn ? 0 : 1, h.Prefs.GetInt("Sound_State"));
        Assert.Equal(!soundOn, h.State.Sound);
        // Still one Play: the tap changes the volume of the running clip and does not start it
        // again.
        Assert.Single(audio.Played);
    }

    [Fact]
    public async Task A_draw_made_while_another_runs_removes_itself_and_never_calls_back()
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 4);
        var roster = h.State.Players;
        var first = screen.StartDraw(roster[0], null);
        h.Host.RunSeconds(1);
        var secondCalls = 0;
        var second = screen.StartDraw(roster[1], roster[2]);
        // Replaces the callback that StartDraw wired to screen.Calls, so a call from the rejected
        // draw would be counted apart from the first one's.
        second.OnEnd = _ => secondCalls++;
        h.Host.RunFrames(1);
        Assert.True(second.Element.IsDestroyed);
        // The running draw keeps its place as the live one; the newcomer gives way.
        Assert.Same(first, PlayerDraw.LiveIn(h.Engine));

        h.Host.RunUntil(() => screen.Calls.Count > 0, 8);
        h.Host.RunSeconds(1);
        Assert.Equal(0, secondCalls);
        Assert.Single(screen.Calls);
        // The next turn's draw is the only one and plays.
        var next = screen.StartDraw(roster[3], null);
        h.Host.RunFrames(3);
        // IsDestroying would be set if this draw still saw an earlier one as live, so it shows
        // that the finished draw freed the place.
        Assert.False(next.Element.IsDestroying);
        Assert.Same(next, PlayerDraw.LiveIn(h.Engine));
    }

    /// <summary>
    /// The moments fall in the spin (0.5 and 2.0) and in the ending (4.2 and 5.4), all before the
    /// callback. With loadScreen the draw goes by way of DrawScreen's Destroyed; without it the
    /// overlay is destroyed directly.
    /// </summary>
    [Theory]
    [InlineData(0.5, true)]
    [InlineData(4.2, true)]
    [InlineData(5.4, false)]
    [InlineData(2.0, false)]
    public async Task Leaving_the_game_mid_draw_takes_the_draw_with_it_and_it_never_calls_back(double after, bool loadScreen)
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 5);
        // Taken before the draw starts, so that any routine it leaves running would raise the
        // later count above this one.
        var routinesBefore = h.Engine.Routines.Count;
        var room = screen.StartDraw(h.State.Players[1], h.State.Players[2]);
        h.Host.RunSeconds(after);
        Assert.Empty(screen.Calls);

        if (loadScreen) h.Open(DrawScreen.Elsewhere);
        else room.Element.Destroy();
        h.Host.RunSeconds(4);

        Assert.Empty(screen.Calls);
        Assert.True(room.Element.IsDestroyed);
        Assert.Null(PlayerDraw.LiveIn(h.Engine));
        // Not an exact match, because leaving the screen may also end routines that were counted
        // at the start.
        Assert.True(h.Engine.Routines.Count <= routinesBefore, "the draw's routines were stopped");
        Assert.DoesNotContain(h.Engine.FindControllers<PlayerDraw>(), r => !r.Element.IsDestroyed && r.Element.Parent == h.Engine.Root);
    }

    [Fact]
    public async Task Leaving_in_the_frame_before_the_end_still_keeps_the_callback_from_running()
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 3);
        // The draw's timing does not depend on its random parts: a first draw tells the frame of the end.
        screen.StartDraw(h.State.Players[0], null);
        var frames = 0;
        // Counts the frames up to the one that makes the callback; the second draw is stopped one
        // frame short of it.
        while (screen.Calls.Count == 0) { h.Host.RunFrames(1); frames++; }
        h.Host.RunFrames(2);
        // Emptied so that the checks below see only calls from the second draw.
        screen.Calls.Clear();

        var room = screen.StartDraw(h.State.Players[0], null);
        h.Host.RunFrames(frames - 1);
        Assert.Empty(screen.Calls);
        h.Open(DrawScreen.Elsewhere); // the overlay goes at the end of the next frame, the one that would end it
        h.Host.RunFrames(3);
        Assert.Empty(screen.Calls);
        Assert.True(room.Element.IsDestroyed);
    }

    [Fact]
    public async Task A_draw_left_behind_by_its_screen_survives_the_screen_load_and_finishes()
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 4);
        // Turns off the clean-up in DrawScreen's Destroyed, so the overlay's own survival of
        // screen loads is what gets tested.
        screen.TakesDrawAlong = false;
        var room = screen.StartDraw(h.State.Players[0], null);
        h.Host.RunSeconds(1);
        h.Open(DrawScreen.Elsewhere);
        h.Host.RunFrames(2);
        Assert.False(room.Element.IsDestroying);
        Assert.Equal(4, DrawScreen.Avatars(room).Count());
        // The callback adds to a list held by the DrawScreen object, which the test still
        // references after its screen is gone.
        h.Host.RunUntil(() => screen.Calls.Count > 0, 8);
        Assert.True(screen.Calls.Single().Ok);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_roster_of_one_or_none_still_plays_the_draw_to_its_end(int players)
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, players);
        // An empty roster has nobody to choose, so the draw is made for all players; with one
        // player it falls on that one.
        var main = players == 0 ? DrawScreen.AllPlayers : h.State.Players[0];
        var room = screen.StartDraw(main, null);
        h.Host.RunSeconds(1);
        var avatars = DrawScreen.Avatars(room).ToList();
        Assert.Equal(players, avatars.Count);
        // A single avatar has no neighbour to be spaced from and must stand in the middle of the
        // canvas.
        if (players == 1)
            Assert.Equal(h.Engine.CanvasSize.X / 2, avatars[0].Rect.WorldRect.Center.X, 1);

        h.Host.RunUntil(() => screen.Calls.Count > 0, 8);
        Assert.True(screen.Calls.Single().Ok);
        // The mark belongs to the all-players turn, which here is only the case with no players.
        Assert.Equal(players == 0, room.AllPlayersMark.ActiveSelf);
    }

    /// <summary>
    /// Positions 0 and 10 are the ends of a row of 11, where a wide tag is pushed against the
    /// window's edge; the others test a very short name and a long one with spaces and hyphens.
    /// </summary>
    [Theory]
    [InlineData(0, "WWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData(10, "WWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData(5, "A")]
    [InlineData(3, "Maximilian-Alexander von Sonnenberg-Hohenstein")]
    public async Task A_name_tag_fits_its_name_follows_changes_and_stays_inside_the_window(int avatar, string name)
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 11);
        var roster = h.State.Players;
        // Changed before the draw starts, so the tag is built with this name.
        roster[avatar].Name = name;
        var room = screen.StartDraw(roster[avatar], null);
        h.Host.RunSeconds(4.6);
        var tag = Assert.Single(DrawScreen.Tags(room));
        var label = tag.Find<Label>("Text")!;
        Assert.Equal(name, label.Text);
        Assert.False(label.Markup);
        AssertFits();

        // The tag has to follow its label while it is showing: one frame after the change, its
        // width and place must fit the longer text.
        label.Text = name + " Jr.";
        h.Host.RunFrames(1);
        AssertFits();

        void AssertFits()
        {
            var r = tag.Rect.WorldRect;
            var canvas = h.Engine.CanvasSize.X;
            // A name wider than the window gets a tag as wide as the window, its text shrunk to fit.
            Assert.Equal(Math.Min(label.PreferredWidth()!.Value + 100, canvas), r.Width, 2);
            Assert.Equal(90, r.Height, 2);
            Assert.True(r.X >= -0.01f && r.X + r.Width <= canvas + 0.01f, $"tag {r} outside the window");
            var a = DrawScreen.Avatars(room).Single(e => e.Name == roster[avatar].UniqueId).Rect.WorldRect;
            // As close over its avatar as the window allows.
            var lo = r.Width / 2 + PlayerDraw.TagSideMargin;
            // The centre may move only so far that half the tag and the margin still fit. For a
            // tag of 400 on a canvas of 1080, that is from 200 plus the margin to 880 minus the
            // margin.
            var hi = canvas - r.Width / 2 - PlayerDraw.TagSideMargin;
            // A tag as wide as the canvas leaves lo above hi once the margin is added. Math.Clamp
            // throws for such bounds, so the middle is taken instead.
            var ideal = lo > hi ? canvas / 2 : Math.Clamp(a.Center.X, lo, hi);
            Assert.Equal(ideal, r.Center.X, 1);
        }
    }

    [Fact]
    public async Task A_typed_name_is_shown_as_typed()
    {
        await using var h = Offline();
        var screen = DrawScreen.Open(h, 3);
        // The name holds both a markup tag and a placeholder in braces; neither may be
        // interpreted.
        h.State.Players[0].Name = "<b>Zoë</b> {Player2}";
        var room = screen.StartDraw(h.State.Players[0], null);
        h.Host.RunSeconds(4.6);
        var tag = Assert.Single(DrawScreen.Tags(room));
        // PlainText is compared, so a tag taken as markup would be missing from it.
        Assert.Equal("<b>Zoë</b> {Player2}", tag.Find<Label>("Text")!.PlainText);
    }
}
