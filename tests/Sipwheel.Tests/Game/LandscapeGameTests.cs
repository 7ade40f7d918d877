using System.Buffers.Binary;
using System.Numerics;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Turns;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;
using Sipwheel.Tests.Layout;

namespace Sipwheel.Tests.Game;

/// <summary>
/// The game in landscape windows, a laptop's and a television's: the challenge as a wide block in a type read
/// from across the room, every kind of card fitting its arrangement, the like feedback inside the lower
/// window, and a window turned while a game runs.
/// </summary>
[Collection(GameServiceCollection.Name)]
public class LandscapeGameTests(GameService service)
{
    private const int Truth = 2, Classics = 1, TeamFight = 3, FiveSeconds = 7;
    private static readonly Vector2 Phone = new(540, 960), Laptop = new(1280, 720);

    private static GameTable Start(GameService service, Vector2 window)
    {
        var t = GameTable.Start(service);
        t.H.Engine.SetWindowSize(window);
        return t;
    }

    private static Label ChallengeText(GameTable t) => t.H.Host.Find(GameTable.Label).Get<Label>()!;

    [Theory]
    [InlineData(1280, 720, 26)] // the television's 40 pixels, scaled to the laptop's window
    [InlineData(1920, 1080, 40)]
    public async Task An_ordinary_card_is_a_wide_block_in_a_larger_type_than_the_phone_column_gave(int width, int height, float capPixels)
    {
        await using var t = Start(service, new Vector2(width, height));
        t.Open([Truth], "Ann", "Bob", "Cleo");
        t.RunToTurn(1);
        var engine = t.H.Engine;
        engine.LayoutAll();
        var label = ChallengeText(t);
        Assert.Equal(0, t.Game.CurrentChallenge!.Timer);

        var laid = label.Laid;
        var box = label.Element.Rect.Size * engine.Scale;
        var pixels = laid.FontSize * engine.Scale;
        Assert.True(box.X >= width / 2f, $"the text's box is {box.X:0} of {width} pixels wide");
        // Text that wraps fills the block's width; a one-line card is as wide as its words.
        if (laid.LineCount > 1) Assert.True(laid.Width * engine.Scale >= width / 2f, $"the text spans {laid.Width * engine.Scale:0} of {width} pixels");
        var cap = pixels * CapHeightOf(label.Face);
        Assert.True(cap >= capPixels, $"capitals are {cap:0.#} pixels tall (type of {pixels:0.#} pixels)");

        // The same card on the phone's canvas, as this window drew it before: that column, scaled to the
        // window's height.
        engine.SetWindowSize(Engine1080x1920);
        t.H.Host.RunFrames(2);
        engine.LayoutAll();
        var column = label.Laid.FontSize * (height / Engine1080x1920.Y);
        Assert.True(pixels > column * 1.5f, $"the type is {pixels:0.#} pixels, the phone column's {column:0.#}");
    }

    private static readonly Vector2 Engine1080x1920 = new(1080, 1920);

    public enum Card { Heading, Timed, TeamFight, Rating }

    [Theory]
    [InlineData(Card.Heading, 1280, 720)]
    [InlineData(Card.Heading, 1920, 1080)]
    [InlineData(Card.Timed, 1280, 720)]
    [InlineData(Card.Timed, 1920, 1080)]
    [InlineData(Card.Timed, 1920, 1440)]
    [InlineData(Card.TeamFight, 1280, 720)]
    [InlineData(Card.TeamFight, 2520, 1080)]
    [InlineData(Card.Rating, 1366, 768)]
    public async Task The_longest_card_of_each_kind_fits_clear_of_the_buttons_and_reads_from_across_the_room(Card card, int width, int height)
    {
        await using var t = Start(service, new Vector2(width, height));
        var h = t.H;
        var pack = card switch { Card.Heading => Classics, Card.Timed => FiveSeconds, Card.TeamFight => TeamFight, _ => Truth };
        var challenges = h.State.Categories.First(c => c.CategoryId == pack).Challenges;
        if (card != Card.Rating)
        {
            // The pack keeps only its longest card of the kind, so that it is the one dealt.
            var longest = challenges.Where(q => card != Card.Heading || q.Title.Length > 0)
                .MaxBy(q => q.Title.Length + q.Question.Length)!;
            challenges.RemoveAll(q => q != longest);
        }
        t.Open([pack], "Alexandra", "Bartholomew", "Cleopatra", "Dimitrios");
        if (card == Card.TeamFight)
        {
            h.Host.RunUntil(() => h.Host.Find("TeamFightName").ActiveSelf, GameTable.Limit, "the team names are asked");
            h.Host.Type("The Unbeatable Tigers");
            h.Host.PressKey(Key.Enter);
            h.Host.Type("The Fearless Sharks");
            h.Host.PressKey(Key.Enter);
        }
        var turn = card == Card.Rating ? TurnDealer.RatingTurn : 1;
        for (var n = 1; n < turn; n++)
        {
            t.RunToTurn(n);
            t.MoveOn();
        }
        t.RunToTurn(turn);
        WindowShapeTests.Settle(h);
        if (card == Card.Rating) Assert.True(h.Host.IsTappable("Safe/RateUsButton"));
        if (card == Card.Timed) Assert.NotNull(t.TimerOverlay);

        var faults = ButtonLayoutCheck.Problems(h.Engine);
        faults.AddRange(TextLayoutCheck.Problems(h.Engine, null, WindowShapeTests.ReadablePixels));
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        var label = ChallengeText(t);
        var text = label.Element.Rect.WorldRect;
        // A block of its own, not squeezed out by the timer or the footer.
        var canvas = h.Engine.CanvasSize;
        Assert.True(text.Width >= canvas.X / 3 && text.Height >= canvas.Y / 3, $"the challenge text has a box of {text.Width:0} x {text.Height:0}");
        // Every button but the timer's tap zone, which lies over the challenge on purpose, keeps off the text.
        foreach (var b in ButtonLayoutCheck.VisibleButtons(h.Engine).Where(b => b.Button.Name != "ClickZone"))
        {
            var overlap = text.Intersect(b.Visible);
            Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{b.Name} lies over the challenge text");
        }
        // Even the longest card keeps a type well above the floor.
        Assert.True(label.Laid.FontSize * h.Engine.Scale >= 30, $"the text is {label.Laid.FontSize * h.Engine.Scale:0.#} pixels");
    }

    public enum Moment { Card, Draw, RunningCountdown }

    [Theory]
    [InlineData(Moment.Card)]
    [InlineData(Moment.Draw)]
    [InlineData(Moment.RunningCountdown)]
    public async Task Turning_the_window_keeps_the_turn_and_switches_the_arrangement_both_ways(Moment moment)
    {
        await using var t = Start(service, Phone);
        var h = t.H;
        var engine = h.Engine;
        t.Open([moment == Moment.RunningCountdown ? FiveSeconds : Truth], "Ann", "Bob", "Cleo", "Dan");
        if (moment == Moment.Draw)
        {
            t.RunToDraw();
            h.Host.RunUntil(() => PlayerDraw.LiveIn(engine) is { } d && Avatars(d).Count() == 4 && Avatars(d).All(a => a.Rect.Scale.X > 0), GameTable.Limit, "the draw shows its avatars");
        }
        else t.RunToTurn(1);
        if (moment == Moment.RunningCountdown)
        {
            t.Tap(GameTable.PlayPause);
            h.Host.RunSeconds(1);
            Assert.True(t.Timer!.Running);
        }

        var turn = t.Game.Turn;
        var (main, second) = (t.Game.MainPlayer, t.Game.SecondPlayer);
        var shown = moment == Moment.Draw ? null : t.Shown;
        var portrait = Placements(t);

        engine.SetWindowSize(Laptop);
        h.Host.RunFrames(3);
        var landscape = Placements(t);
        AssertSameTurn();
        foreach (var (name, rect) in portrait)
            Assert.False(Near(rect, landscape[name]), $"{name} stays at {rect} in landscape");
        if (moment == Moment.Card)
        {
            // Next moves from the middle of the bottom edge to the bottom-right corner.
            var next = t.H.Host.Find(GameTable.Next).Rect.WorldRect;
            Assert.True(next.Center.X > engine.CanvasSize.X * 0.75f, $"Next at {next} is not in the corner");
        }
        if (moment == Moment.Draw)
        {
            // Across the middle of the screen, not along its bottom edge.
            var draw = PlayerDraw.LiveIn(engine)!;
            Assert.All(Avatars(draw), a => Assert.True(a.Rect.WorldRect.Bottom < engine.CanvasSize.Y - 20, $"avatar {a.Name} at {a.Rect.WorldRect} stands on the bottom edge"));
        }
        if (moment == Moment.RunningCountdown)
        {
            // The text keeps to the left of the timer.
            var timer = t.TimerOverlay!.Find("TimerBackground")!.Rect.WorldRect;
            Assert.True(ChallengeText(t).Element.Rect.WorldRect.Right <= timer.X, "the challenge text runs under the timer");
        }

        engine.SetWindowSize(Phone);
        h.Host.RunFrames(3);
        AssertSameTurn();
        var back = Placements(t);
        foreach (var (name, rect) in portrait)
            Assert.True(Near(rect, back[name]), $"{name} comes back at {back[name]}, not {rect}");

        if (moment == Moment.Draw)
        {
            // The draw goes on to its end on the turn's players, and the turn shows their card.
            var draw = PlayerDraw.LiveIn(engine)!;
            h.Host.RunUntil(() => Tags(draw).Any() || draw.AllPlayersMark.ActiveSelf, GameTable.Limit, "the draw names its players");
            if (main!.Avatar < 0) Assert.True(draw.AllPlayersMark.ActiveSelf, "a turn for the whole group shows its mark");
            else Assert.Contains(Tags(draw), tag => tag.Find<Label>("Text")!.Text == main.Name);
            t.RunToTurn(turn);
            Assert.Same(main, t.Game.MainPlayer);
            Assert.Same(second, t.Game.SecondPlayer);
        }
        if (moment == Moment.RunningCountdown)
        {
            h.Host.RunUntil(() => t.Timer == null, 10, "the countdown runs out");
            Assert.Equal(turn, t.Game.Turn);
        }

        void AssertSameTurn()
        {
            Assert.Equal(turn, t.Game.Turn);
            Assert.Same(main, t.Game.MainPlayer);
            Assert.Same(second, t.Game.SecondPlayer);
            if (shown != null) Assert.Equal(shown, t.Shown);
            if (moment == Moment.Draw) Assert.True(t.Game.TurnPending && PlayerDraw.LiveIn(engine) != null, "the draw goes on");
            if (moment == Moment.RunningCountdown)
            {
                // Still counting, from where it was: neither restarted nor stopped.
                Assert.True(t.Timer is { Running: true }, "the countdown runs on");
                Assert.InRange(int.Parse(h.Host.TextOf("Timer/TimerBackground/TimerText"), System.Globalization.CultureInfo.InvariantCulture), 1, 4);
            }
        }
    }

    [Fact]
    public async Task Name_tags_shown_before_a_turn_of_the_window_stand_over_their_avatars_after_it()
    {
        await using var t = Start(service, Laptop);
        var h = t.H;
        t.Open([Truth], "Ann", "Bob", "Cleo", "Dan", "Eve", "Finn", "Gail", "Hugo", "Ines");
        // A turn for the whole group comes without a draw: on to one that draws its players.
        var draw = t.RunToDraw();
        h.Host.RunUntil(() => Tags(draw).Any(), GameTable.Limit, "the draw names its players");
        foreach (var window in new[] { Phone, Laptop })
        {
            h.Engine.SetWindowSize(window);
            h.Host.RunFrames(2);
            h.Engine.LayoutAll();
            foreach (var tag in Tags(draw))
            {
                var name = tag.Find<Label>("Text")!.Text;
                var avatar = Avatars(draw).Single(a => a.Name == h.State.Players.Single(p => p.Name == name).UniqueId).Rect.WorldRect;
                var r = tag.Rect.WorldRect;
                Assert.InRange(r.Bottom, avatar.Y - 60, avatar.Y + 10);
                Assert.InRange(r.Center.X, avatar.X, avatar.Right);
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    public async Task The_thumbs_up_rises_and_grows_inside_the_window(int width, int height)
    {
        await using var t = Start(service, new Vector2(width, height));
        t.Open([Truth], "Ann", "Bob");
        t.RunToTurn(1);
        var thumb = t.H.Engine.FindControllers<LikeFeedback>().Single().Thumb.Element;
        t.Press(Key.Up);
        var canvas = t.H.Engine.CanvasSize;
        var highest = float.MaxValue;
        for (var frame = 0; frame < 60 * LikeFeedback.RiseSeconds; frame++)
        {
            t.H.Host.RunFrames(1);
            t.H.Engine.LayoutAll();
            var r = thumb.Rect.WorldRect;
            if (thumb.Rect.Scale.X <= 0) continue;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= canvas.X && r.Bottom <= canvas.Y, $"the thumb at {r} leaves the canvas {canvas}");
            highest = Math.Min(highest, r.Y);
        }
        // It did rise: by the end it stands in the upper half.
        Assert.True(highest < canvas.Y / 2, $"the thumb rose only to {highest:0} of {canvas.Y:0}");
    }

    private static IEnumerable<Element> Avatars(PlayerDraw draw) =>
        draw.Element.Children.Where(c => c.Has<DrawAvatar>() && c.ActiveSelf && !c.IsDestroyed);

    private static IEnumerable<Element> Tags(PlayerDraw draw) =>
        draw.Element.Children.Where(c => c.Name == "Loosing" && c.ActiveSelf && !c.IsDestroyed);

    /// <summary>Where the elements that make the arrangement are, as fractions of the canvas.</summary>
    private static Dictionary<string, RectF> Placements(GameTable t)
    {
        var engine = t.H.Engine;
        engine.LayoutAll();
        var canvas = engine.CanvasSize;
        RectF Of(Element e)
        {
            var r = e.Rect.WorldRect;
            return new RectF(r.X / canvas.X, r.Y / canvas.Y, r.Width / canvas.X, r.Height / canvas.Y);
        }
        var found = new Dictionary<string, RectF>();
        if (PlayerDraw.LiveIn(engine) is { } draw)
            foreach (var a in Avatars(draw)) found["avatar " + a.Name] = Of(a);
        else
        {
            found["Next"] = Of(t.H.Host.Find(GameTable.Next));
            found["challenge"] = Of(t.H.Host.Find(GameTable.Label));
        }
        if (t.TimerOverlay is { } timer) found["timer"] = Of(timer.Find("TimerBackground")!);
        return found;
    }

    private static bool Near(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;

    /// <summary>
    /// The cap height of a shipped face over its em, read from the font file's OS/2 table: the host draws a
    /// face at a size in em, so capitals stand that share of it tall.
    /// </summary>
    private static float CapHeightOf(FontFace face)
    {
        var data = File.ReadAllBytes(GameFonts.Table.PathOf(face));
        int Table(string tag)
        {
            var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (var i = 0; i < count; i++)
                if (System.Text.Encoding.ASCII.GetString(data, 12 + 16 * i, 4) == tag)
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 16 * i + 8));
            throw new InvalidDataException($"{face}'s font has no {tag} table");
        }
        var os2 = Table("OS/2");
        // sCapHeight is in the table from version 2 on.
        Assert.True(BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(os2)) >= 2, "the OS/2 table is too old to give a cap height");
        var capHeight = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(os2 + 88));
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(Table("head") + 18));
        return capHeight / (float)unitsPerEm;
    }
}
