/*
 * Checks that the window's shape, portrait or landscape, picks the reference canvas and the
 * arrangement of one element tree, and that a stack lays its children out in columns. Most shape
 * tests build the same small screen, resize the window, run a frame and compare rectangles, font
 * sizes and the shape changes a controller was told of. The tree is not rebuilt on a resize:
 * actions registered on its elements place them anew when the shape changes. The stack tests stand
 * apart and depend only on a fixed width.
 */
using System.Numerics;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Tests.Engine;

/// <summary>One tree, two arrangements: the window's shape picks the canvas and every element's placement.</summary>
public class ShapeArrangementTests
{
    /// <summary>
    /// Keeps the shapes in the order they were announced, so a missing, repeated or needless call
    /// shows in the list.
    /// </summary>
    private sealed class ShapeWatcher : Controller
    {
        public readonly List<WindowShape> Seen = new();
        protected override void ShapeChanged(WindowShape shape) => Seen.Add(shape);
    }

    // A header across the top in portrait, in the top-left corner in landscape; a label larger in landscape.
    private static Element Screen()
    {
        var root = new Element("Root");
        var header = root.Child("Header");
        header.Rect.Place(Anchor.Top, 800, 100).MoveDown(50);
        // The placement above serves portrait; this one replaces it in landscape, offset included,
        // and must be undone when the window turns back.
        header.InLandscape(r => r.Place(Anchor.TopLeft, 600, 80).Move(40, 30));
        var text = header.Child("Text");
        text.Rect.Stretch();
        text.Add(new Label("hi", 40));
        text.OnShape<Label>((l, shape) => l.FontSize = shape == WindowShape.Landscape ? 60 : 40);
        var hidden = root.Child("Hidden");
        hidden.Rect.Place(Anchor.Bottom, 200, 200);
        hidden.InLandscape(r => r.Place(Anchor.Right, 300, 300));
        // Hidden from the start, to show that a change of shape reaches inactive elements as well.
        hidden.SetActive(false);
        root.Add(new ShapeWatcher());
        return root;
    }

    /// <summary>
    /// The scale is the smaller of window width and height over the reference canvas, 1080 x 1920
    /// or 1920 x 1080, and the canvas is the window divided by it. For 1024 x 768 that is
    /// min(0.5333, 0.7111) = 0.5333, giving 1920 x 1440: the side with room to spare grows and the
    /// reference area still fits. A square window counts as portrait, so 800 x 800 gives 800 / 1920
    /// = 0.4167.
    /// </summary>
    [Theory]
    // window, shape, canvas, window pixels per unit
    [InlineData(540, 960, WindowShape.Portrait, 1080, 1920, 0.5f)]
    [InlineData(1080, 1920, WindowShape.Portrait, 1080, 1920, 1f)]
    [InlineData(800, 800, WindowShape.Portrait, 1920, 1920, 0.4167f)]
    [InlineData(1280, 720, WindowShape.Landscape, 1920, 1080, 0.6667f)]
    [InlineData(1920, 1080, WindowShape.Landscape, 1920, 1080, 1f)]
    [InlineData(1024, 768, WindowShape.Landscape, 1920, 1440, 0.5333f)]
    [InlineData(2560, 1080, WindowShape.Landscape, 2560, 1080, 1f)]
    public void The_window_shape_picks_the_reference_canvas(int w, int h, WindowShape shape, float canvasW, float canvasH, float scale)
    {
        var host = TestKit.Host();
        host.Engine.SetWindowSize(new Vector2(w, h));
        Assert.Equal(shape, host.Engine.Shape);
        Assert.Equal(canvasW, host.Engine.CanvasSize.X, 1);
        Assert.Equal(canvasH, host.Engine.CanvasSize.Y, 1);
        Assert.Equal(scale, host.Engine.Scale, 3);
    }

    [Fact]
    public void A_resize_across_shapes_rearranges_the_tree_both_ways_hidden_parts_included()
    {
        var host = TestKit.WithScreen(Screen);
        host.RunFrames(1);
        var header = host.Find("Header");
        Assert.Equal(new RectF(140, 50, 800, 100), header.Rect.WorldRect);

        host.Engine.SetWindowSize(new Vector2(1280, 720));
        host.RunFrames(1);
        Assert.Equal(new RectF(40, 30, 600, 80), header.Rect.WorldRect);
        Assert.Equal(60, host.Find("Header/Text").Require<Label>().FontSize);
        var hidden = host.Find("Hidden");
        // Read while the element is still hidden: the landscape size must be there before it is
        // shown.
        Assert.Equal(new Vector2(300, 300), hidden.Rect.SizeDelta);
        hidden.SetActive(true);
        host.RunFrames(1);
        // Against the right edge and centred in height: 1920 - 300 = 1620 and (1080 - 300) / 2 =
        // 390.
        Assert.Equal(new RectF(1620, 390, 300, 300), hidden.Rect.WorldRect);

        host.Engine.SetWindowSize(new Vector2(540, 960));
        host.RunFrames(1);
        Assert.Equal(new RectF(140, 50, 800, 100), header.Rect.WorldRect);
        Assert.Equal(40, host.Find("Header/Text").Require<Label>().FontSize);
        Assert.Equal(new RectF(440, 1720, 200, 200), hidden.Rect.WorldRect);
        // One entry for each crossing; the shape at the start is not announced.
        Assert.Equal([WindowShape.Landscape, WindowShape.Portrait], host.Engine.ScreenRoot!.Require<ShapeWatcher>().Seen);
    }

    [Fact]
    public void A_resize_within_a_shape_keeps_the_arrangement_and_tells_no_controller()
    {
        var host = TestKit.WithScreen(Screen);
        host.Engine.SetWindowSize(new Vector2(1280, 720));
        host.RunFrames(1);
        // Both sizes stay landscape, so the only entry expected comes from the first resize out of
        // portrait.
        host.Engine.SetWindowSize(new Vector2(1920, 1080));
        host.Engine.SetWindowSize(new Vector2(2560, 1080));
        host.RunFrames(1);
        // The canvas widened: the corner placement stays in its corner.
        Assert.Equal(new RectF(40, 30, 600, 80), host.Find("Header").Rect.WorldRect);
        Assert.Equal([WindowShape.Landscape], host.Engine.ScreenRoot!.Require<ShapeWatcher>().Seen);
    }

    [Fact]
    public void A_screen_built_while_the_window_is_landscape_opens_in_its_landscape_arrangement()
    {
        var host = TestKit.Host();
        // The window takes its shape before the screen is loaded, so the landscape actions have to
        // run on opening without any resize to set them off.
        host.Engine.SetWindowSize(new Vector2(1280, 720));
        host.Engine.Screens.Register("Test", _ => Screen());
        host.Engine.LoadScreen("Test");
        host.RunFrames(1);
        Assert.Equal(new RectF(40, 30, 600, 80), host.Find("Header").Rect.WorldRect);
        Assert.Equal(60, host.Find("Header/Text").Require<Label>().FontSize);
        // Opening in a shape is not a change of shape.
        Assert.Empty(host.Engine.ScreenRoot!.Require<ShapeWatcher>().Seen);
    }

    [Fact]
    public void A_copy_of_a_template_follows_the_shape_and_keeps_what_its_maker_sets_after_creating_it()
    {
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            var template = root.Child("Template");
            template.Rect.Place(Anchor.Top, 100, 100);
            template.InLandscape(r => r.Place(Anchor.Left, 200, 50));
            var mark = template.Child("Mark");
            // Registered before the label is added, so the action has to look the label up when it
            // runs. That also lets a copy's action work on the copy's own label.
            mark.OnShape<Label>((l, shape) => l.FontSize = shape == WindowShape.Landscape ? 70 : 30);
            mark.Add(new Label("x", 30));
            template.SetActive(false);
            return root;
        });
        host.Engine.SetWindowSize(new Vector2(1280, 720));
        host.RunFrames(1);
        var template = host.Find("Template");
        var copy = template.Instantiate(host.Engine.ScreenRoot, "Copy");
        // Checked before any frame runs: the copy has the landscape size as soon as it is created,
        // so a move made next is not overwritten.
        Assert.Equal(new Vector2(200, 50), copy.Rect.SizeDelta);
        // Its maker moves it; the move stands until the shape changes.
        copy.Rect.Move(0, 300);
        copy.SetActive(true);
        host.RunFrames(2);
        // Left is centred in height, 540 - 25 = 515, and the maker's move adds 300. Two frames run
        // to show that the move is not reset by later ones.
        Assert.Equal(new RectF(0, 300 + 540 - 25, 200, 50), copy.Rect.WorldRect);
        Assert.Equal(70, copy.Find("Mark")!.Require<Label>().FontSize);

        host.Engine.SetWindowSize(new Vector2(540, 960));
        host.RunFrames(1);
        // The change of shape places the copy afresh, at (1080 - 100) / 2 = 490 and the top, so
        // the maker's move is gone.
        Assert.Equal(new RectF(490, 0, 100, 100), copy.Rect.WorldRect);
        Assert.Equal(30, copy.Find("Mark")!.Require<Label>().FontSize);
        // The template changed with it, and the copy's action changed the copy's label, not the template's.
        Assert.Equal(30, template.Find("Mark")!.Require<Label>().FontSize);
    }

    [Fact]
    public void An_arrangement_leaves_the_scale_to_animations()
    {
        var host = TestKit.WithScreen(Screen);
        host.RunFrames(1);
        var header = host.Find("Header");
        // Zero scale stands for an animation caught at its start. The size below shows that the
        // arrangement did run, so the untouched scale is not just a skipped change.
        header.Rect.Scale = Vector2.Zero;
        host.Engine.SetWindowSize(new Vector2(1280, 720));
        host.RunFrames(1);
        Assert.Equal(Vector2.Zero, header.Rect.Scale);
        Assert.Equal(new Vector2(600, 80), header.Rect.SizeDelta);
    }
}

/// <summary>A stack in several columns, as a roster shows many names side by side in a wide window.</summary>
public class StackColumnTests
{
    /// <summary>
    /// Column width is what padding and gaps leave of 500: for three columns (500 - 20 - 2 * 10) /
    /// 3 = 153.3, which puts the second at 10 + 153.3 + 10 = 173.3. In the last case the hidden
    /// child takes no cell, so 50, 80 and 60 share the first row. That row is 80 tall, the next
    /// starts at 5 + 80 + 10 = 95, and the content is 95 + 70 + 5 = 170 high.
    /// </summary>
    [Theory]
    // columns, heights of the children (one hidden: -1), expected (x, y, width) of each shown child, content height
    [InlineData(1, new[] { 50f, 80f }, new[] { 10f, 5, 480, 10, 65, 480 }, 150f)]
    [InlineData(2, new[] { 50f, 80f, 60f }, new[] { 10f, 5, 235, 255, 5, 235, 10, 95, 235 }, 160f)]
    [InlineData(3, new[] { 50f, -1f, 80f, 60f, 70f }, new[] { 10f, 5, 153.3f, 173.3f, 5, 153.3f, 336.7f, 5, 153.3f, 10, 95, 153.3f }, 170f)]
    public void Children_fill_rows_left_to_right_each_row_as_tall_as_its_tallest(int columns, float[] heights, float[] expected, float contentHeight)
    {
        Element stack = null!;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            stack = root.Child("Stack");
            // The height of 10 is only a start value; FitHeight replaces it with the content
            // height checked at the end.
            stack.Rect.Place(Anchor.TopLeft, 500, 10);
            stack.Add(new VerticalStack { Columns = columns, Spacing = 10, PaddingLeft = 10, PaddingRight = 10, PaddingTop = 5, PaddingBottom = 5, FitHeight = true });
            for (var i = 0; i < heights.Length; i++)
            {
                var c = stack.Child("C" + i);
                c.Add(new LayoutSize { Height = Math.Abs(heights[i]) });
                c.SetActive(heights[i] >= 0);
            }
            return root;
        });
        host.RunFrames(1);
        var shown = stack.Children.Where(c => c.ActiveSelf).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var r = shown[i].Rect.WorldRect;
            // The expected numbers come in threes per shown child, with hidden ones left out.
            Assert.Equal(expected[3 * i], r.X, 1);
            Assert.Equal(expected[3 * i + 1], r.Y, 1);
            Assert.Equal(expected[3 * i + 2], r.Width, 1);
        }
        Assert.Equal(contentHeight, stack.Rect.WorldRect.Height, 1);
    }

    [Fact]
    public void A_stack_has_at_least_one_column() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new VerticalStack { Columns = 0 });
}
