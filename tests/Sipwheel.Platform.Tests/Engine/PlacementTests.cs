/*
 * Pins down what rectangle each placement call on a RectTransform gives, with x to the right and y
 * downwards from the canvas's top-left corner. A table maps a readable name to a placement; the
 * theory looks the name up, applies it to a child of an offset parent, runs a frame and compares
 * the child's world rectangle. A second test uses the same calls directly under a stretched root
 * and resizes the window, to show which edges they stay tied to.
 */
using System.Numerics;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Tests.Engine;

/// <summary>The placement vocabulary, by the rectangle each placement gives on the canvas.</summary>
public class PlacementTests
{
    // The parent: 1000 x 800 with its top-left corner at (40, 100) on the 1080 x 1920 canvas.
    private const float ParentLeft = 40, ParentTop = 100, ParentWidth = 1000, ParentHeight = 800;

    /// <summary>
    /// The keys are the first argument of the theory's rows below. A new placement needs an entry
    /// here and a row there: a row without an entry fails on the lookup, and an entry without a row
    /// is not run.
    /// </summary>
    private static readonly Dictionary<string, Action<RectTransform>> Placements = new()
    {
        // Each anchor with a size: the same point of the child on that point of the parent.
        ["Place TopLeft"] = r => r.Place(Anchor.TopLeft, 200, 100),
        ["Place Top"] = r => r.Place(Anchor.Top, 200, 100),
        ["Place TopRight"] = r => r.Place(Anchor.TopRight, 200, 100),
        ["Place Left"] = r => r.Place(Anchor.Left, 200, 100),
        ["Place Center"] = r => r.Place(Anchor.Center, 200, 100),
        ["Place Right"] = r => r.Place(Anchor.Right, 200, 100),
        ["Place BottomLeft"] = r => r.Place(Anchor.BottomLeft, 200, 100),
        ["Place Bottom"] = r => r.Place(Anchor.Bottom, 200, 100),
        ["Place BottomRight"] = r => r.Place(Anchor.BottomRight, 200, 100),
        // Named offsets add up; y grows downwards.
        ["TopLeft moved right and down"] = r => r.Place(Anchor.TopLeft, 200, 100).MoveRight(30).MoveDown(20),
        ["BottomRight moved left and up"] = r => r.Place(Anchor.BottomRight, 200, 100).MoveLeft(30).MoveUp(20),
        ["Move by a vector, twice"] = r => r.Place(Anchor.Center, 200, 100).Move(10, -5).Move(10, -5),
        // Pin keeps the size a builder gave; a later Pin starts again from no offset.
        ["Pin keeps the size"] = r => { r.SizeDelta = new Vector2(150, 60); r.Pin(Anchor.Bottom); },
        ["Pin again forgets the offset"] = r => r.Place(Anchor.Top, 200, 100).MoveDown(300).Pin(Anchor.Top),
        ["Sized after Pin"] = r => r.Pin(Anchor.Right).Sized(50, 40),
        ["CenterOn a corner"] = r => r.CenterOn(Anchor.TopLeft, 200, 100),
        ["PlaceAtFraction"] = r => r.PlaceAtFraction(0.25f, 0.75f, 100, 100),
        // Stretching with margins.
        ["Stretch with margins"] = r => r.Stretch(left: 10, top: 20, right: 30, bottom: 40),
        ["Stretch whole"] = r => r.Stretch(),
        ["Inset"] = r => r.Inset(25),
        ["StretchAcross Top"] = r => r.StretchAcross(Anchor.Top, 120, left: 30, right: 50),
        ["StretchAcross Center"] = r => r.StretchAcross(Anchor.Center, 120, left: 30, right: 50),
        ["StretchAcross Bottom moved up"] = r => r.StretchAcross(Anchor.Bottom, 120, left: 30, right: 50).MoveUp(10),
        ["StretchAcross ignores the horizontal part"] = r => r.StretchAcross(Anchor.TopRight, 120),
        ["StretchDown Left"] = r => r.StretchDown(Anchor.Left, 150, top: 20, bottom: 40),
        ["StretchDown Center"] = r => r.StretchDown(Anchor.Center, 150, top: 20, bottom: 40),
        ["StretchDown Right moved left"] = r => r.StretchDown(Anchor.Right, 150, top: 20, bottom: 40).MoveLeft(10),
    };

    /// <summary>
    /// The parent's right edge is 40 + 1000 = 1040 and its bottom 100 + 800 = 900, so BottomRight
    /// puts a 200 x 100 child at (840, 800). CenterOn puts the child's centre on the point instead:
    /// at TopLeft that is (40 - 100, 100 - 50) = (-60, 50), partly outside the parent.
    /// PlaceAtFraction centres too: 40 + 0.25 * 1000 - 50 = 240 and 100 + 0.75 * 800 - 50 = 650.
    /// Stretching subtracts both margins, as in 1000 - 30 - 50 = 920.
    /// </summary>
    [Theory]
    [InlineData("Place TopLeft", 40, 100, 200, 100)]
    [InlineData("Place Top", 440, 100, 200, 100)]
    [InlineData("Place TopRight", 840, 100, 200, 100)]
    [InlineData("Place Left", 40, 450, 200, 100)]
    [InlineData("Place Center", 440, 450, 200, 100)]
    [InlineData("Place Right", 840, 450, 200, 100)]
    [InlineData("Place BottomLeft", 40, 800, 200, 100)]
    [InlineData("Place Bottom", 440, 800, 200, 100)]
    [InlineData("Place BottomRight", 840, 800, 200, 100)]
    [InlineData("TopLeft moved right and down", 70, 120, 200, 100)]
    [InlineData("BottomRight moved left and up", 810, 780, 200, 100)]
    [InlineData("Move by a vector, twice", 460, 440, 200, 100)]
    [InlineData("Pin keeps the size", 465, 840, 150, 60)]
    [InlineData("Pin again forgets the offset", 440, 100, 200, 100)]
    [InlineData("Sized after Pin", 990, 480, 50, 40)]
    [InlineData("CenterOn a corner", -60, 50, 200, 100)]
    [InlineData("PlaceAtFraction", 240, 650, 100, 100)]
    [InlineData("Stretch with margins", 50, 120, 960, 740)]
    [InlineData("Stretch whole", 40, 100, 1000, 800)]
    [InlineData("Inset", 65, 125, 950, 750)]
    [InlineData("StretchAcross Top", 70, 100, 920, 120)]
    [InlineData("StretchAcross Center", 70, 440, 920, 120)]
    [InlineData("StretchAcross Bottom moved up", 70, 770, 920, 120)]
    [InlineData("StretchAcross ignores the horizontal part", 40, 100, 1000, 120)]
    [InlineData("StretchDown Left", 40, 120, 150, 740)]
    [InlineData("StretchDown Center", 465, 120, 150, 740)]
    [InlineData("StretchDown Right moved left", 880, 120, 150, 740)]
    public void A_placement_gives_its_rectangle_on_the_canvas(string placement, float x, float y, float width, float height)
    {
        // Assigned inside the screen builder, so it may be read only once the host has built the
        // screen.
        Element child = null!;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            var parent = root.Child("Parent");
            // The parent is moved off the canvas origin so that a placement measured from the
            // canvas instead of the parent gives a wrong rectangle.
            parent.Rect.Place(Anchor.TopLeft, ParentWidth, ParentHeight).Move(ParentLeft, ParentTop);
            child = parent.Child("Child");
            Placements[placement](child.Rect);
            return root;
        });
        host.RunFrames(1);

        var r = child.Rect.WorldRect;
        // Rounding to three decimals keeps float noise, as from the 0.25 and 0.75 fractions, out
        // of the exact comparison.
        Assert.Equal(new RectF(x, y, width, height), new RectF(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3)));
    }

    [Fact]
    public void Stretched_placements_follow_the_parent_when_the_window_changes_shape()
    {
        Element band = null!, column = null!, corner = null!;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            // The root has to fill the canvas, since its children can follow the window only
            // through it.
            root.Rect.Stretch();
            band = root.Child("Band");
            band.Rect.StretchAcross(Anchor.Bottom, 200, left: 60, right: 60).MoveUp(40);
            column = root.Child("Column");
            column.Rect.StretchDown(Anchor.Center, 1080, top: 300, bottom: 300);
            corner = root.Child("Corner");
            corner.Rect.Place(Anchor.TopRight, 120, 120).Move(-60, 60);
            return root;
        });
        // Half a window pixel per unit gives 1400 / 0.5 = 2800 units of height. The band ends 40
        // above the bottom, so its top is 2800 - 40 - 200 = 2560; the column loses 300 at each end
        // and keeps 2200.
        host.Engine.SetWindowSize(new Vector2(540, 1400)); // canvas 1080 x 2800
        host.RunFrames(1);
        Assert.Equal(new RectF(60, 2560, 960, 200), band.Rect.WorldRect);
        Assert.Equal(new RectF(0, 300, 1080, 2200), column.Rect.WorldRect);

        // Now the width grows and the height is 1080. The band keeps its side margins and widens
        // to the canvas width less 120, the column keeps its 1080 width and is centred, and the
        // corner stays 60 from the right edge, so its left is width - 60 - 120.
        host.Engine.SetWindowSize(new Vector2(1260, 540)); // canvas 2520 x 1080
        host.RunFrames(1);
        var width = host.Engine.CanvasSize.X;
        Assert.Equal(1080 - 240, band.Rect.WorldRect.Y, 2);
        Assert.Equal(width - 120, band.Rect.WorldRect.Width, 2);
        Assert.Equal((width - 1080) / 2, column.Rect.WorldRect.X, 2);
        Assert.Equal(width - 180, corner.Rect.WorldRect.X, 2);
    }
}
