/*
 * Builds one Element tree that puts the controls on a single sheet, and supplies the pictures it
 * shows. Build creates the root and adds the samples in order, through Box and Label for most of
 * them and through the BuildXxx methods for those with parts of their own. Png.Encode turns the
 * per-pixel functions Badge and Rings into PNG bytes. Badge goes through a file under the
 * resources root, which has to be written before the picture is looked up, while Rings is handed
 * to the resources as bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel;

/// <summary>
/// A screen with one of every control, used by the window smoke test: pictures (from a file, from encoded
/// bytes, a missing one), rounded flat colours, fills, rich text, shrink-to-fit, a localised label, a text
/// field, a button, a stack, a grid and a scroll area. Its pictures are drawn here, in code.
/// </summary>
internal static class SmokeScene
{
    public const string ScreenName = "Smoke";
    public const string GreetingTerm = "smoke.greeting";

    public static readonly Color Background = Color.FromHex("#2B1642");

    public static Element Build(Engine engine)
    {
        var root = new Element(ScreenName);
        root.Rect.Stretch();
        root.Add(new Image(Background));

        Label(root, "Title", 40, 30, 1000, 130, "Sipwheel <color=#FFD23F>smoke</color> test", 84, FontFace.DisplayBold, shadow: true);

        // Pictures: one from a resource file, one decoded from bytes (radial fill), a missing one, flat colours.
        var badge = WriteBadge(engine.Resources.Root);
        // WriteBadge has to run before this lookup, because it creates the file. The name passed
        // on is "Smoke/badge", without the .png ending that the file on disk has.
        Box(root, "Picture", 40, 190, 200, 200, new Image(engine.Resources.GetPicture(badge)) { CornerRadius = 40 });
        Box(root, "Flat", 280, 190, 200, 200, new Image(Color.FromHex("#FF4F79"), 60));
        // Rings has its centre and radius fixed for a 128 by 128 picture, so the size given here
        // has to change together with it.
        var encoded = engine.Resources.PictureFromBytes("smoke-rings", Png.Encode(128, 128, Rings));
        Box(root, "Encoded", 520, 190, 200, 200, new Image(encoded) { FillMethod = FillMethod.Radial360, FillAmount = 0.7f });
        // Nothing here writes this name, so the sample shows what the screen looks like when a
        // picture cannot be found.
        Box(root, "Missing", 760, 190, 200, 200, new Image(engine.Resources.GetPicture("Smoke/not-there")) { CornerRadius = 24 });

        var bar = Box(root, "Progress", 40, 420, 1000, 44, new Image(new Color(1, 1, 1, 0.15f), 22));
        bar.Child("Fill", e =>
        {
            e.Rect.Stretch();
            e.Add(new Image(Color.FromHex("#5CE1E6"), 22) { FillAmount = 0.65f, FillMethod = FillMethod.Horizontal });
        });

        // The string mixes nested markup with accented Latin, Greek, Cyrillic, typographic quotes
        // and a currency sign, so a gap in the font's glyphs shows up in one place.
        var rich = Label(root, "Rich", 40, 490, 1000, 250,
            "<b>Bold</b>, <size=140%>bigger</size> and <color=#5CE1E6>coloured</color> text wraps across its box: " +
            "Zoë, Łódź, Ψυχή, Дима — “quotes”… 5 €", 46, FontFace.Body);
        rich.HAlign = HAlign.Left;
        rich.VAlign = VAlign.Top;

        var shrinkBox = Box(root, "ShrinkBox", 40, 760, 480, 150, new Image(new Color(1, 1, 1, 0.1f), 24));
        var shrink = Label(shrinkBox, "Shrink", 0, 0, 480, 150,
            "A long challenge text shrinks until it fits inside its box without overflowing it at all", 60, FontFace.BodyBold, shadow: true);
        // Stretch comes after the placement done inside Label and ties the text to its box. With
        // insets of 16 and 8 on each side, the 480 by 150 box leaves 448 by 134 for the text to
        // shrink into, from size 60 down to 16 at the least.
        shrink.Element.Rect.Stretch(16, 8, 16, 8);
        shrink.ShrinkToFit = true;
        shrink.MinFontSize = 16;

        // The label starts empty; the LocalizedLabel on the same element carries the term whose
        // text belongs here.
        var greeting = Label(root, "Localised", 560, 760, 480, 150, "", 64, FontFace.DisplayBold, shadow: true);
        greeting.Element.Add(new LocalizedLabel(GreetingTerm));

        BuildField(root);
        BuildButton(root);
        BuildStack(root);
        BuildGrid(root);
        BuildScroll(root);
        return root;
    }

    private static void BuildField(Element root)
    {
        // The typed text and the placeholder are two labels with the same insets, size and
        // alignment, so the hint stands exactly where the typing will appear. Change one and the
        // other has to follow. The TextField is added before either exists, which is why its two
        // references are set at the end.
        var field = Box(root, "Field", 40, 940, 1000, 130, new Image(new Color(1, 1, 1, 0.12f), 30));
        var tf = field.Add(new TextField { CharacterLimit = 40 });
        var text = Label(field, "Text", 0, 0, 0, 0, "", 54, FontFace.Body);
        text.Element.Rect.Stretch(30, 10, 30, 10);
        text.HAlign = HAlign.Left;
        text.Wrap = false;
        var ph = Label(field, "Placeholder", 0, 0, 0, 0, "Type a name", 54, FontFace.Body);
        ph.Element.Rect.Stretch(30, 10, 30, 10);
        ph.HAlign = HAlign.Left;
        ph.Color = new Color(1, 1, 1, 0.45f);
        tf.TextLabel = text;
        tf.Placeholder = ph;
    }

    private static void BuildButton(Element root)
    {
        var button = Box(root, "Button", 40, 1100, 480, 140, new Image(Color.FromHex("#7B2FF7"), 70));
        button.Add(new Button());
        var l = Label(button, "Label", 0, 0, 0, 0, "Tap me", 60, FontFace.DisplayBold, shadow: true);
        l.Element.Rect.Stretch();
        // The status is a child of the root, not of the button. The button ends at 40 + 480 = 520,
        // so starting at 560 leaves a gap of 40.
        var status = Label(root, "Status", 560, 1100, 480, 140, "Not tapped yet", 50, FontFace.Body);
        status.HAlign = HAlign.Left;
    }

    private static void BuildStack(Element root)
    {
        var stack = root.Child("Stack");
        stack.Rect.Place(Anchor.TopLeft, 480, 300).Move(40, 1270);
        stack.Add(new Image(new Color(1, 1, 1, 0.08f), 24));
        // Three rows of 76, two gaps of 12 and 16 of padding at top and bottom come to 228 + 24 +
        // 32 = 284, which fits the 300 placed above.
        stack.Add(new VerticalStack { Spacing = 12, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 16, PaddingBottom = 16, FitHeight = true });
        // Letters of every shipped language, in both faces: Italian, Dutch, Polish, Russian and Greek.
        string[] items = ["Però è così · Één ijsje", "Zażółć gęślą jaźń", "Съешь ещё — Τρίτο"];
        for (var i = 0; i < items.Length; i++)
        {
            var row = stack.Child($"Item{i}");
            row.Add(new Image(Color.FromHex(i % 2 == 0 ? "#FF8A00" : "#00B894"), 18));
            // Rows are not placed by hand; this height is what the stack has to go by when it lays
            // them out.
            row.Add(new LayoutSize { Height = 76 });
            var l = Label(row, "Label", 0, 0, 0, 0, items[i], 36, i == 1 ? FontFace.DisplayBold : FontFace.BodyBold);
            l.Element.Rect.Stretch(16, 0, 16, 0);
            l.HAlign = HAlign.Left;
        }
    }

    private static void BuildGrid(Element root)
    {
        var grid = root.Child("Grid");
        grid.Rect.Place(Anchor.TopLeft, 480, 300).Move(560, 1270);
        // Four cells of 100, three gaps of 20 and 10 of padding on both sides make 480, exactly
        // the placed width, so a larger cell or gap would no longer fit. The eight colours below
        // fill two rows.
        grid.Add(new Grid { CellSize = new Vector2(100, 100), Spacing = new Vector2(20, 20), Padding = 10, Columns = 4 });
        string[] colours = ["#FF4F79", "#FFD23F", "#5CE1E6", "#7B2FF7", "#00B894", "#FF8A00", "#E84393", "#0984E3"];
        for (var i = 0; i < colours.Length; i++)
        {
            var cell = grid.Child($"Cell{i}");
            cell.Add(new Image(Color.FromHex(colours[i]), 50));
            var l = Label(cell, "N", 0, 0, 0, 0, (i + 1).ToString(), 48, FontFace.DisplayBold, shadow: true);
            l.Element.Rect.Stretch();
        }
    }

    private static void BuildScroll(Element root)
    {
        var area = root.Child("Scroll");
        area.Rect.Place(Anchor.TopLeft, 1000, 290).Move(40, 1600);
        area.Add(new Image(new Color(0, 0, 0, 0.25f), 24));
        var scroll = area.Add(new ScrollArea());
        var content = area.Child("Content");
        content.Rect.SizeDelta = Vector2.Zero; // as wide as the viewport
        // Twelve rows of 70, eleven gaps of 10 and 20 of padding come to 970, far more than the
        // 290 of the area, so there is something to scroll and to clip.
        content.Add(new VerticalStack { Spacing = 10, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 10, PaddingBottom = 10, FitHeight = true });
        scroll.Content = content;
        for (var i = 0; i < 12; i++)
        {
            var row = content.Child($"Row{i}");
            row.Add(new Image(new Color(1, 1, 1, i % 2 == 0 ? 0.14f : 0.07f), 16));
            row.Add(new LayoutSize { Height = 70 });
            var l = Label(row, "Label", 0, 0, 0, 0, $"Row {i + 1} — scrolls and clips · Ζ ж ñ", 38, FontFace.Body);
            l.Element.Rect.Stretch(20, 0, 20, 0);
            l.HAlign = HAlign.Left;
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    // The sheet is a grid of samples, each given by its top-left corner and size on the reference canvas.
    private static Element Box(Element parent, string name, float left, float top, float width, float height, Image image)
    {
        var e = parent.Child(name);
        e.Rect.Place(Anchor.TopLeft, width, height).Move(left, top);
        e.Add(image);
        return e;
    }

    /// <summary>
    /// Returns the text component rather than its element, so callers reach the layout through
    /// Element. Those that pass zero for the position and size call Stretch straight afterwards.
    /// </summary>
    private static Label Label(Element parent, string name, float left, float top, float width, float height, string text, float size, FontFace face, bool shadow = false)
    {
        var e = parent.Child(name);
        e.Rect.Place(Anchor.TopLeft, width, height).Move(left, top);
        return e.Add(new Label(text, size, face) { Shadow = shadow });
    }

    /// <summary>Writes the badge picture into the resources folder and returns its resource path.</summary>
    private static string WriteBadge(string resourcesRoot)
    {
        const string path = "Smoke/badge";
        var file = Path.Combine(resourcesRoot, path + ".png");
        // The folder is created if needed and the file is overwritten, so building the scene again
        // is harmless to an earlier badge.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Png.Encode(256, 256, Badge));
        return path;
    }

    /// <summary>A diagonal two-colour gradient with a white disc: easy to recognise in a screenshot.</summary>
    private static uint Badge(int x, int y)
    {
        // The largest x + y in a 256 by 256 picture is 255 + 255 = 510, so t runs from 0 at the
        // top left, colour (255, 80, 120), to 1 at the bottom right, colour (40, 200, 255).
        var t = (x + y) / 510f;
        var r = (byte)(255 * (1 - t) + 40 * t);
        var g = (byte)(80 * (1 - t) + 200 * t);
        var b = (byte)(120 * (1 - t) + 255 * t);
        var dx = x - 128; var dy = y - 128;
        if (dx * dx + dy * dy < 60 * 60) r = g = b = 255;
        return (uint)(r << 24 | g << 16 | b << 8 | 255);
    }

    private static uint Rings(int x, int y)
    {
        // Bands are 10 pixels wide around (64, 64): a distance of 25 gives 2, even, so yellow; 35
        // gives 3, odd, so pink. Beyond 63 the pixel is 0, fully transparent.
        var d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64));
        if (d > 63) return 0;
        return ((int)(d / 10) % 2 == 0) ? 0xFFD23FFFu : 0xFF4F79FFu;
    }
}

/// <summary>A minimal PNG writer for pictures made in code (8-bit RGBA, no filtering).</summary>
internal static class Png
{
    /// <summary>
    /// Calls rgba once per pixel, row by row from the top, and expects red in the highest byte and
    /// alpha in the lowest.
    /// </summary>
    public static byte[] Encode(int width, int height, Func<int, int, uint> rgba)
    {
        // Each row takes four bytes per pixel plus one leading byte that names its filter; the 0
        // written at the start of each row below means unfiltered.
        var raw = new byte[(width * 4 + 1) * height];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0;
            for (var x = 0; x < width; x++)
            {
                var p = rgba(x, y);
                raw[i++] = (byte)(p >> 24);
                raw[i++] = (byte)(p >> 16);
                raw[i++] = (byte)(p >> 8);
                raw[i++] = (byte)p;
            }
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which in PNG means the standard compression and filter
        // methods and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor has to be disposed before z is read, since only then are its last
            // block and checksum written out.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // One step per bit of the index, using the bit-reversed CRC-32 polynomial that PNG
            // prescribes.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Leaves the starting value and the final inversion to the caller, so that one checksum can
    /// run on over several pieces.
    /// </summary>
    private static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers type and data. The same four
        // bytes serve for both numbers, so the length has to be written out before the checksum
        // replaces it.
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}
