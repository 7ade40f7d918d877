using System.Numerics;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Ui;

/// <summary>
/// Builders for the pieces every layout uses, so screens share one look. Each returns the element it made,
/// already under its parent; callers then place it with its <see cref="Element.Rect"/>.
/// </summary>
public static class Widgets
{
    public const string BackdropPicture = "Backgrounds/night";

    /// <summary>
    /// A full-screen backdrop: the night colour, and over it the night picture (soft party glows) fitted by
    /// <see cref="BackgroundFit"/> so that it covers a window of any shape without being stretched.
    /// </summary>
    public static Element Backdrop(Element parent, string name = "Background")
    {
        var backdrop = parent.Child(name);
        backdrop.Rect.Stretch();
        backdrop.Add(new Image(Theme.Night));
        var art = backdrop.Child("Art");
        art.Rect.Stretch();
        art.Add(new Image { PicturePath = BackdropPicture });
        art.Add(new BackgroundFit { Canvas = backdrop });
        backdrop.BlocksTaps = true;
        return backdrop;
    }

    /// <summary>A plain element filling its parent, for grouping.</summary>
    public static Element Area(Element parent, string name)
    {
        var e = parent.Child(name);
        e.Rect.Stretch();
        return e;
    }

    /// <summary>
    /// The area a screen's content lives in: the whole height of the window and the width of the shape's
    /// reference canvas (1080 in portrait, 1920 in landscape), centred. A window of exactly the reference shape
    /// gives the whole canvas; a wider one keeps the content together in the middle (corner buttons included)
    /// while the backdrop covers the rest; a taller one gives the content more height.
    /// </summary>
    public static Element Column(Element parent, string name = "Safe")
    {
        var e = parent.Child(name);
        e.Rect.StretchDown(Anchor.Center, Engine.ReferenceSize.X);
        e.InLandscape(r => r.StretchDown(Anchor.Center, Engine.LandscapeReferenceSize.X));
        return e;
    }

    public static Element Panel(Element parent, string name, Color color, float radius = Theme.Radius)
    {
        var e = parent.Child(name);
        e.Add(new Image(color, radius));
        e.BlocksTaps = true;
        return e;
    }

    /// <summary>A label; with a term it follows the language.</summary>
    public static Element Text(Element parent, string name, string? term, string text = "", float size = Theme.BodySize,
        FontFace face = FontFace.Body, Color? color = null, HAlign align = HAlign.Center, bool shadow = false)
    {
        var e = parent.Child(name);
        e.Add(new Label(text, size, face, align) { Color = color ?? Color.White, Shadow = shadow, ShrinkToFit = true, MinFontSize = size * 0.5f });
        if (term != null) e.Add(new LocalizedLabel(term));
        return e;
    }

    /// <summary>A big rounded button with a caption (a term, or plain text).</summary>
    public static Element Button(Element parent, string name, string? term, string text = "", Color? color = null,
        Color? textColor = null, float width = 600, float height = Theme.ButtonHeight, string? icon = null)
    {
        var e = parent.Child(name);
        e.Rect.SizeDelta = new Vector2(width, height);
        e.Add(new Image(color ?? Theme.Pink, height / 2));
        e.Add(new Platform.Controls.Button());
        var caption = e.Child("Text");
        if (icon != null)
        {
            var glyph = e.Child("Icon");
            // The icon's centre sits a little more than half the button's height in from its left end.
            glyph.Rect.CenterOn(Anchor.Left, height * 0.5f, height * 0.5f).MoveRight(height * 0.55f);
            glyph.Add(Icons.Image(icon, textColor ?? Color.White));
            caption.Rect.Stretch(height * 0.95f, 0, height * 0.35f, 0);
        }
        else caption.Rect.Stretch(height * 0.3f, 0, height * 0.3f, 0);
        caption.Add(new Label(text, height * 0.38f, FontFace.DisplayBold) { Color = textColor ?? Color.White, ShrinkToFit = true, MinFontSize = height * 0.2f, Wrap = false });
        if (term != null) caption.Add(new LocalizedLabel(term));
        return e;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Element IconButton(Element parent, string name, string icon, Color? color = null, float size = Theme.SmallButton, Color? iconColor = null)
    {
        var e = parent.Child(name);
        e.Rect.SizeDelta = new Vector2(size, size);
        e.Add(new Image(color ?? Theme.Plum, size / 2));
        e.Add(new Platform.Controls.Button());
        var glyph = e.Child("Icon");
        glyph.Rect.Inset(size * 0.22f);
        glyph.Add(Icons.Image(icon, iconColor ?? Color.White));
        return e;
    }

    /// <summary>A one-line text input with a placeholder term, children "Text" and "Placeholder".</summary>
    public static Element TextInput(Element parent, string name, string placeholderTerm, float width = 800, float height = Theme.ButtonHeight, int limit = 0, bool multiLine = false)
    {
        var e = parent.Child(name);
        e.Rect.SizeDelta = new Vector2(width, height);
        e.Add(new Image(Color.White, multiLine ? Theme.Radius : height / 2));
        var pad = multiLine ? 40f : height * 0.35f;
        var placeholder = e.Child("Placeholder");
        placeholder.Rect.Stretch(pad, multiLine ? 30 : 0, pad, multiLine ? 30 : 0);
        var placeholderLabel = placeholder.Add(new Label("", Theme.BodySize, FontFace.Body, HAlign.Left) { Color = Theme.Muted, Wrap = multiLine, VAlign = multiLine ? VAlign.Top : VAlign.Middle, ShrinkToFit = !multiLine });
        placeholder.Add(new LocalizedLabel(placeholderTerm));
        var text = e.Child("Text");
        text.Rect.Stretch(pad, multiLine ? 30 : 0, pad, multiLine ? 30 : 0);
        var label = text.Add(new Label("", Theme.BodySize, FontFace.Body, HAlign.Left) { Color = Theme.Ink, Wrap = multiLine, VAlign = multiLine ? VAlign.Top : VAlign.Middle, ShrinkToFit = true, MinFontSize = 28 });
        e.Add(new TextField { TextLabel = label, Placeholder = placeholderLabel, CharacterLimit = limit, MultiLine = multiLine, CaretColor = Theme.Pink });
        return e;
    }

    /// <summary>
    /// A vertical scroll list made of the elements "Scroll View" / "Viewport" / <paramref name="contentName"/>;
    /// returns the content element, a fitting stack.
    /// </summary>
    public static Element ScrollList(Element parent, string contentName, out Element scrollView, float spacing = Theme.Gap, string viewName = "Scroll View")
    {
        scrollView = parent.Child(viewName);
        var viewport = scrollView.Child("Viewport");
        viewport.Rect.Stretch();
        var content = viewport.Child(contentName);
        content.Add(new VerticalStack { Spacing = spacing, FitHeight = true, PaddingTop = 10, PaddingBottom = 40 });
        viewport.Add(new ScrollArea { Content = content });
        return content;
    }

    /// <summary>A dimmed full-screen layer that swallows taps under an overlay.</summary>
    public static Element Shade(Element parent, string name = "Shade", float alpha = 0.6f)
    {
        var e = parent.Child(name);
        e.Rect.Stretch();
        e.Add(new Image(new Color(0.05f, 0.02f, 0.12f, alpha)));
        e.BlocksTaps = true;
        return e;
    }
}

/// <summary>Control icons by name ("back", "like", ...), from the game's resources.</summary>
public static class Icons
{
    public static string PathOf(string name) => "Icons/" + name;

    /// <summary>The icon as an image of the given tint; its picture comes once the element is in a running tree.</summary>
    public static Image Image(string name, Color tint) => new() { PicturePath = PathOf(name), Color = tint, PreserveAspect = true };

    public static Picture Get(Engine engine, string name) => engine.Resources.GetPicture(PathOf(name));
}
