/*
 * Builds the benchmark's test screen and generates its pictures, so no asset files need to exist
 * beforehand. Build writes five PNG files below the resources folder, loads them through the
 * engine, then hangs the columns of cards under a stretched root. CountElements walks the finished
 * tree so that the benchmark can report its size.
 */
using System.Numerics;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Benchmarks.Window;

/// <summary>
/// A screen of 300 elements that all show at once on the 1080 x 1920 canvas: two columns of 15 cards, each
/// card a rounded image with a stack of a bold title, a wrapped rich-text body, a row of five pictures and
/// a footer.
/// </summary>
internal static class WindowBenchScreen
{
    public const string Name = "WindowBench";
    public const int Columns = 2;
    public const int CardsPerColumn = 15;
    private const float ColumnWidth = 510;

    private static readonly string[] Colours = ["#FF4F79", "#7B2FF7", "#00B894", "#FF8A00", "#0984E3", "#E84393"];

    public static Element Build(Engine engine, string resourcesRoot)
    {
        var icons = new Platform.Resources.Picture[5];
        for (var i = 0; i < icons.Length; i++)
        {
            // The file must be on disk before GetPicture asks for it by its path without the
            // extension, so resourcesRoot has to be the folder the engine reads resources from.
            var path = Path.Combine(resourcesRoot, "Bench", $"icon{i}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The iterations of a for loop share one i, so the lambda captures a copy that belongs
            // to this picture alone.
            var hue = i;
            File.WriteAllBytes(path, Png.Encode(96, 96, (x, y) => Icon(hue, x, y)));
            icons[i] = engine.Resources.GetPicture($"Bench/icon{i}");
        }

        var root = new Element(Name);
        root.Rect.Stretch();
        root.Add(new Image(Color.FromHex("#2B1642")));
        for (var c = 0; c < Columns; c++)
        {
            var column = root.Child($"Column{c}");
            column.Rect.Place(Anchor.TopLeft, ColumnWidth, 1900).Move(20 + c * (ColumnWidth + 20), 10);
            column.Add(new VerticalStack { Spacing = 6, FitHeight = true });
            for (var k = 0; k < CardsPerColumn; k++)
            {
                // Card number over both columns, 0 to 29: the first card of the second column has
                // n = 15, so it takes colour 15 % 6 = 3 and the title "Challenge 16".
                var n = c * CardsPerColumn + k;
                var card = column.Child($"Card{k}");
                card.Add(new Image(Color.FromHex(Colours[n % Colours.Length]), 18));
                card.Add(new VerticalStack { PaddingLeft = 12, PaddingRight = 12, PaddingTop = 4, PaddingBottom = 4, Spacing = 2, FitHeight = true });
                AddLabel(card, "Title", $"Challenge {n + 1}", 22, FontFace.DisplayBold);
                AddLabel(card, "Body", $"<b>Player {n % 7 + 1}</b> drinks <color=#FFD23F>{n % 5 + 1} sips</color> unless " +
                    "<size=120%>everyone</size> agrees on a word that starts with Ł, Ж or Ψ", 16, FontFace.Body);
                var row = card.Child("Icons");
                row.Add(new LayoutSize { Height = 24 });
                row.Add(new Grid { CellSize = new Vector2(24, 24), Spacing = new Vector2(8, 0), Columns = 5, CenterRows = false });
                // Starting at n rotates the order from card to card: n = 7 gives pictures 2, 3, 4,
                // 0, 1.
                for (var i = 0; i < 5; i++)
                    row.Child($"Icon{i}").Add(new Image(icons[(n + i) % icons.Length]) { CornerRadius = 6 });
                AddLabel(card, "Footer", $"#{n + 1:000} · Ελληνικά · Русский", 14, FontFace.Body);
            }
        }
        return root;
    }

    private static void AddLabel(Element parent, string name, string text, float size, FontFace face)
    {
        var e = parent.Child(name);
        e.Add(new Label(text, size, face, HAlign.Left) { FitHeightInStack = true, VAlign = VAlign.Top });
    }

    private static uint Icon(int hue, int x, int y)
    {
        var d = MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48));
        // With hue from 0 to 4 the three channels stay within a byte; red reaches 220 at hue 4,
        // but hue 6 would give 290 and wrap to 34.
        var r = (byte)(80 + 35 * hue);
        var g = (byte)(200 - 30 * hue);
        var b = (byte)(120 + 20 * hue);
        // Packed as red, green, blue, alpha from the top byte down: an opaque disc of radius 40 on
        // white with alpha 64.
        return d < 40 ? (uint)(r << 24 | g << 16 | b << 8 | 255) : 0xFFFFFF40u;
    }

    public static int CountElements(Element e) => 1 + e.Children.Sum(CountElements);
}
