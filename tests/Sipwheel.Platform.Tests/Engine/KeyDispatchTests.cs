/*
 * Checks in a headless host how key presses travel through a screen's handlers, how escaped text
 * comes through markup parsing, and how a negative scale reaches the draw list. The key tests
 * build a small tree, run frames, press keys, and compare a shared list that the handlers append
 * to, so the order of the list is the order of delivery. The picture test reads the engine's draw
 * commands after a frame instead.
 */
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Platform.Tests.Engine;

public class KeyDispatchTests
{
    /// <summary>
    /// Records the key even when it declines it, so a key passed on leaves one entry for each
    /// handler it visited.
    /// </summary>
    private sealed class Taker(string name, List<string> seen, bool takes) : Controller, IKeyHandler
    {
        public bool OnKey(Key key)
        {
            seen.Add(name + ":" + key);
            return takes;
        }
    }

    /// <summary>
    /// Puts one handler on the root and one on its child Overlay, both writing to the returned
    /// list. The root's handler takes whatever it gets, so overlayTakes alone decides whether the
    /// key goes that far.
    /// </summary>
    private static (Headless.HeadlessHost Host, List<string> Seen) Stack(bool overlayTakes, bool withField = false)
    {
        var seen = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            if (withField)
            {
                var f = root.Child("Field");
                f.Rect.Place(Anchor.TopLeft, 400, 100);
                var label = f.Child("Text").Add(new Label(""));
                f.Add(new TextField { TextLabel = label });
            }
            var overlay = root.Child("Overlay");
            overlay.Add(new Taker("overlay", seen, overlayTakes));
            root.Add(new Taker("screen", seen, true));
            return root;
        });
        host.RunFrames(2);
        return (host, seen);
    }

    [Theory]
    [InlineData(true, new[] { "overlay:Space" })]
    [InlineData(false, new[] { "overlay:Space", "screen:Space" })]
    public void A_key_goes_to_the_topmost_handler_first_and_down_only_when_it_is_not_taken(bool overlayTakes, string[] expected)
    {
        var (host, seen) = Stack(overlayTakes);
        host.PressKey(Key.Space);
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(Key.Space, false)]
    [InlineData(Key.P, false)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Escape, true)]
    public void While_a_field_has_the_keyboard_only_Escape_reaches_the_handlers(Key key, bool reaches)
    {
        var (host, seen) = Stack(overlayTakes: true, withField: true);
        // The tap gives the field the keyboard; without it the overlay would take Space, P and
        // Enter as shortcuts.
        host.Tap("Root/Field");
        host.PressKey(key);
        Assert.Equal(reaches, seen.Count > 0);
        // Enter ended the editing; the next Enter is a shortcut again.
        if (key == Key.Enter)
        {
            host.PressKey(Key.Enter);
            Assert.Equal(new[] { "overlay:Enter" }, seen);
        }
    }

    /// <summary>
    /// The typed text stands inside a bold run. A tag in it that was read as markup would vanish
    /// from the joined text, change the size, or end the bold before the word "there".
    /// </summary>
    [Theory]
    [InlineData("<b>")]
    [InlineData("</color>")]
    [InlineData("<noparse>x</noparse>")]
    [InlineData("a < b </noparse><b>")]
    [InlineData("<size=300%>")]
    public void An_escaped_text_shows_as_typed_and_leaves_the_markup_around_it(string typed)
    {
        var spans = RichText.Parse("<b>Hi " + RichText.Escape(typed) + " there</b> <color=#FF0000>red</color>");
        Assert.Equal("Hi " + typed + " there red", string.Concat(spans.Select(s => s.Text)));
        Assert.All(spans.Where(s => s.Text.Contains("there")), s => Assert.True(s.Bold));
        Assert.Equal(Color.FromHex("FF0000"), spans.Single(s => s.Text == "red").Color);
        Assert.All(spans, s => Assert.Equal(1f, s.SizeFactor));
    }
}

public class MirroredPictureTests
{
    [Theory]
    [InlineData(1f, 1f, false, false)]
    [InlineData(-1f, -1f, true, true)]
    [InlineData(-2f, 2f, true, false)]
    public void A_negative_scale_draws_the_picture_mirrored_in_its_place(float sx, float sy, bool flipX, bool flipY)
    {
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            var e = root.Child("Thumb");
            e.Rect.Place(Anchor.Center, 100, 100);
            e.Rect.Scale = new System.Numerics.Vector2(sx, sy);
            e.Add(new Image(new Resources.Picture("thumb", 10, 10)));
            return root;
        });
        host.RunFrames(1);
        var c = host.Engine.DrawList.Commands.ToArray().Single(d => d.Kind == DrawKind.Picture);
        Assert.Equal((flipX, flipY), (c.FlipX, c.FlipY));
        Assert.True(c.Rect.Width > 0 && c.Rect.Height > 0);
        // Draw commands are in window pixels, so the canvas centre is multiplied by the scale
        // before comparing.
        var centre = host.Engine.CanvasSize / 2 * host.Engine.Scale;
        Assert.Equal(centre.X, c.Rect.Center.X, 1);
        Assert.Equal(centre.Y, c.Rect.Center.Y, 1);
        // With sx = -2 the width is 200 canvas units times the scale: the sign goes to the flip
        // flag and the size stays positive.
        Assert.Equal(100 * Math.Abs(sx) * host.Engine.Scale, c.Rect.Width, 1);
    }

    /// <summary>
    /// Reads the control state during delivery, the only moment at which it belongs to the key.
    /// </summary>
    private sealed class ChordWatcher(List<string> seen) : Controller, IKeyHandler
    {
        public bool OnKey(Key key)
        {
            seen.Add((Engine.Input.ControlDown ? "Ctrl+" : "") + key);
            return true;
        }
    }

    [Fact]
    public void Ctrl_is_held_for_the_key_pressed_with_it_and_let_go_after()
    {
        var seen = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            root.Add(new ChordWatcher(seen));
            return root;
        });
        host.RunFrames(2);
        host.PressControlKey(Key.A);
        // The plain press shows that Ctrl did not stay down; a leftover state would record Ctrl+A
        // twice.
        host.PressKey(Key.A);
        Assert.Equal(new[] { "Ctrl+A", "A" }, seen);
    }
}
