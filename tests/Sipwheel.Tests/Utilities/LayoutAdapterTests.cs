/*
 * Checks how three layout components size their elements: BackgroundFit, WidePictureFit and
 * NameTagFit. The arithmetic of the first two is tested directly through the static Cover and
 * SizeFor. Behaviour over time is tested in a GameHarness: a test registers a small fixture
 * screen, opens it, runs frames or seconds, and only then measures, because the components do
 * their sizing while the host runs. Elements are found by paths that begin with the name of the
 * root element.
 */
using System.Numerics;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Text;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Utilities;

public class LayoutAdapterTests
{
    // ---- BackgroundFit ----------------------------------------------------------------------------------

    public static readonly TheoryData<float, float, float, float, bool> Shapes = new()
    {
        // picture w, h; canvas w, h; isPortrait
        { 1080, 1920, 1080, 1920, false },  // h = ch exactly
        { 1080, 1920, 1080, 1919.9f, false },
        { 1080, 1920, 1080, 1920.1f, false },
        { 1080, 1920, 3413, 1920, false },  // landscape window
        { 1080, 1920, 1080, 2600, false },  // taller than the reference
        { 1920, 1080, 1080, 1920, true },   // the roles swapped
        { 1920, 1080, 1080, 1919.9f, true },
        { 1920, 1080, 1080, 1920.1f, true },
        { 1920, 1080, 3413, 1920, true },
        { 540, 960, 1080, 1920, false },    // a small picture on the reference canvas
        { 2000, 500, 1080, 1920, false },   // a wide picture
        { 500, 2000, 1080, 1920, true },
    };

    /// <summary>
    /// With the portrait flag the picture's sides swap roles, so 1920 x 1080 is fitted as 1080 wide
    /// to 1920 tall. The side that would leave no gap decides: a 2000 x 500 picture at canvas width
    /// 1080 would be only 270 tall, so it takes the canvas height 1920 and becomes 7680 wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_background_covers_its_canvas_keeping_its_proportions(float sw, float sh, float cw, float ch, bool portrait)
    {
        var (w, h) = BackgroundFit.Cover(sw, sh, cw, ch, portrait, out var onBottom);
        // The slack of 0.01 absorbs float rounding on the computed side; the side taken from the
        // canvas is compared exactly below.
        Assert.True(w >= cw - 0.01f && h >= ch - 0.01f, $"{w} x {h} does not cover {cw} x {ch}");
        var ratio = portrait ? sh / sw : sw / sh;
        Assert.Equal(ratio, w / h, 3);
        // Either as wide as the canvas (standing on its bottom edge) or as tall as it.
        if (onBottom) Assert.Equal(cw, w);
        else Assert.Equal(ch, h);
    }

    /// <summary>
    /// Here both ways of fitting give the same 1080 x 1920, so the size cannot show which one was
    /// taken and only onBottom can.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_canvas_exactly_as_tall_as_the_fitted_picture_takes_the_bottom_branch(bool portrait)
    {
        var (sw, sh) = portrait ? (1920f, 1080f) : (1080f, 1920f);
        var (w, h) = BackgroundFit.Cover(sw, sh, 1080, 1920, portrait, out var onBottom);
        Assert.True(onBottom);
        Assert.Equal((1080f, 1920f), (w, h));
    }

    [Theory]
    [InlineData(540, 960, false, 1)]
    [InlineData(1280, 720, false, 1)]
    [InlineData(540, 1400, false, 1)]
    [InlineData(1280, 720, true, 0.5f)]
    public async Task On_a_screen_the_background_is_fitted_after_the_first_frame_and_refitted_when_the_window_changes(int ww, int wh, bool portrait, float scale)
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.SetWindowSize(new Vector2(ww, wh));
        h.Engine.Screens.Register("BackdropFixture", _ =>
        {
            var root = new Element("BackdropFixture");
            var canvas = root.Child("Canvas");
            canvas.Rect.Stretch();
            var art = canvas.Child("Art");
            art.Rect.Stretch();
            // The picture's proportions follow the flag, so either way it is fitted as 1080 to
            // 1920.
            var picture = portrait ? new Picture("wide", 1920, 1080) : new Picture("tall", 1080, 1920);
            art.Add(new Image(picture));
            art.Add(new BackgroundFit { Canvas = canvas, Portrait = portrait, Scale = scale });
            return root;
        });
        h.Open("BackdropFixture");
        h.Host.RunFrames(2);
        AssertCovers(h, scale);

        // A window resized while the screen shows: landscape to portrait and back.
        h.Engine.SetWindowSize(new Vector2(wh, ww));
        // Refitting also happens while frames run, so measuring right after the resize would be
        // too early.
        h.Host.RunFrames(2);
        AssertCovers(h, scale);
    }

    private static void AssertCovers(GameHarness h, float scale)
    {
        var art = h.Host.Find("BackdropFixture/Canvas/Art");
        Assert.Equal(new Vector2(scale, scale), art.Rect.Scale);
        var size = art.Rect.Size;
        // The canvas size is read on each call, since it can change with the window.
        var canvas = h.Engine.CanvasSize;
        Assert.True(size.X >= canvas.X - 0.5f && size.Y >= canvas.Y - 0.5f, $"{size} does not cover {canvas}");
        // At a scale of 0.5 the rect is fitted to the canvas but drawn at half size, so only the
        // unscaled size can be held against the canvas. At scale 1 the drawn rect must reach all
        // four edges too.
        if (scale != 1) return;
        var r = art.Rect.WorldRect;
        Assert.True(r.X <= 0.5f && r.Y <= 0.5f && r.Right >= canvas.X - 0.5f && r.Bottom >= canvas.Y - 0.5f, $"{r} leaves part of {canvas} bare");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(270, 480)]
    public async Task Every_menu_backdrop_covers_the_window(int ww, int wh)
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.SetWindowSize(new Vector2(ww, wh));
        h.Open(ScreenNames.Player);
        h.Host.RunFrames(3);
        var art = h.Host.Find("Background/Art");
        // An element without a picture could still have a covering rect, so the picture is checked
        // first.
        Assert.NotNull(art.Get<Image>()!.Picture);
        var r = art.Rect.WorldRect;
        var canvas = h.Engine.CanvasSize;
        Assert.True(r.X <= 0.5f && r.Y <= 0.5f && r.Right >= canvas.X - 0.5f && r.Bottom >= canvas.Y - 0.5f, $"{r} leaves part of {canvas} bare");
    }

    // ---- WidePictureFit --------------------------------------------------------------------------------

    [Theory]
    [InlineData(2.1603374f, 1f, true)]     // exactly R: the first branch
    [InlineData(1000f, 1000f, true)]
    [InlineData(2.17f, 1f, false)]
    [InlineData(4000f, 1000f, false)]
    public void The_wide_picture_keeps_the_ratio_and_fills_one_side(float W, float H, bool first)
    {
        // SizeFor compares W / H with the aspect ratio. Up to and including the ratio it keeps the
        // height: 1000 x 1000 gives about 2160 x 1000. Above it the width is kept: 4000 x 1000
        // gives about 4000 x 1852. The other side then reaches or passes the box.
        var (w, hh, tookFirst) = WidePictureFit.SizeFor(W, H);
        Assert.Equal(first, tookFirst);
        Assert.Equal(WidePictureFit.AspectRatio, w / hh, 4);
        if (first) Assert.Equal(H, hh);
        else Assert.Equal(W, w);
    }

    [Fact]
    public async Task At_exactly_the_ratio_the_resizer_logs_ratio_1_after_a_tenth_of_a_second()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.Screens.Register("ResizerFixture", _ =>
        {
            var root = new Element("ResizerFixture");
            var band = root.Child("Band");
            // The band has exactly the aspect ratio, the boundary case that belongs to the first
            // branch and so to the log line "Ratio 1".
            band.Rect.Place(Anchor.Center, WidePictureFit.AspectRatio * 400, 400);
            var image = band.Child("Image");
            // A start size far from the result makes it visible whether the resizer has run yet.
            image.Rect.Place(Anchor.Center, 10, 10);
            band.Add(new WidePictureFit { Picture = image });
            return root;
        });
        h.Open("ResizerFixture");
        h.Host.RunFrames(2);
        // Two frames are not enough: the resizer waits for time to pass, and the image keeps its
        // size until then. The 0.15 seconds that follow take it beyond the wait.
        Assert.Equal(new Vector2(10, 10), h.Host.Find("ResizerFixture/Band/Image").Rect.Size);
        h.Host.RunSeconds(0.15);
        Assert.Contains("Ratio 1", h.Log.Lines);
        Assert.DoesNotContain("Ratio 2", h.Log.Lines);
        var image = h.Host.Find("ResizerFixture/Band/Image").Rect.Size;
        Assert.Equal(400, image.Y, 2);
        Assert.Equal(WidePictureFit.AspectRatio * 400, image.X, 2);
    }

    // ---- NameTagFit -------------------------------------------------------------------------------------

    [Fact]
    public async Task A_name_tag_is_hidden_until_sized_then_follows_its_text_from_the_next_frame_at_height_90()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        // Both are filled in when the screen's factory runs, so they can be used only after Open.
        Label label = null!;
        Element tag = null!;
        h.Engine.Screens.Register("TagFixture", _ =>
        {
            var root = new Element("TagFixture");
            tag = root.Child("Tag");
            tag.Rect.Place(Anchor.Center, 300, 300);
            var text = tag.Child("Text");
            text.Rect.Stretch();
            label = text.Add(new Label("Ann", 50, FontFace.DisplayBold));
            tag.Add(new NameTagFit { Text = label });
            return root;
        });
        h.Open("TagFixture");
        // Checked before a frame has run: zero scale keeps the tag from showing at its unfitted
        // 300 x 300.
        Assert.Equal(Vector2.Zero, tag.Rect.Scale);
        h.Host.RunFrames(1);
        var shortWidth = tag.Rect.SizeDelta.X;
        // The width is the text's preferred width plus 100, while the height is 90 whatever the
        // text.
        Assert.Equal(new Vector2(label.PreferredWidth()!.Value + 100, 90), tag.Rect.SizeDelta);
        Assert.Equal(Vector2.One, tag.Rect.Scale);

        // Longer, shorter and empty names check that the tag shrinks as well as grows; an empty
        // text must still report a preferred width.
        foreach (var name in new[] { "Bartholomew", "Jo", "" })
        {
            label.Text = name;
            h.Host.RunFrames(1);
            Assert.Equal(new Vector2(label.PreferredWidth()!.Value + 100, 90), tag.Rect.SizeDelta);
        }
        // The loop leaves the empty name in place, so the tag must now be narrower than it was for
        // "Ann".
        Assert.True(tag.Rect.SizeDelta.X < shortWidth);

        // A name wider than the screen makes the tag as wide as the screen, never wider.
        label.Text = new string('W', 200);
        h.Host.RunFrames(1);
        Assert.Equal(h.Engine.CanvasSize.X, tag.Rect.SizeDelta.X, 1);
        Assert.Equal(90, tag.Rect.SizeDelta.Y);
    }
}
