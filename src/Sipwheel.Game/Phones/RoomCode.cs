using QRCoder;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Game.Phones;

/// <summary>
/// A QR code drawn with rectangles: dark modules on a light square that keeps the 4-module quiet zone, each
/// module a whole number of window pixels so that a camera reads sharp edges.
/// </summary>
public sealed class RoomCode : Visual
{
    public const int QuietZone = 4;
    private bool[,]? _modules;
    private string? _text;

    public static readonly Color Dark = new(0.07f, 0.04f, 0.13f, 1), Light = Color.White;

    /// <summary>The text the code holds; null or empty draws nothing.</summary>
    public string? Text
    {
        get => _text;
        set
        {
            if (value == _text) return;
            _text = value;
            _modules = string.IsNullOrEmpty(value) ? null : Encode(value);
        }
    }

    /// <summary>The modules with the quiet zone around them.</summary>
    public static bool[,] Encode(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        // QRCoder's matrix already carries a 4-module quiet zone.
        var rows = data.ModuleMatrix;
        var n = rows.Count;
        var m = new bool[n, n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++) m[y, x] = rows[y][x];
        return m;
    }

    public override void Draw(in DrawContext ctx)
    {
        if (_modules == null) return;
        var area = ctx.ToWindow(Element.Rect.WorldRect);
        var n = _modules.GetLength(0);
        var side = MathF.Min(area.Width, area.Height);
        var module = MathF.Max(1, MathF.Floor(side / n));
        var size = module * n;
        var x0 = MathF.Round(area.X + (area.Width - size) / 2);
        var y0 = MathF.Round(area.Y + (area.Height - size) / 2);
        ctx.List.Rect(Canvas(x0, y0, size, size), Light);
        for (var y = 0; y < n; y++)
        {
            // one rectangle for each run of dark modules along a row
            var x = 0;
            while (x < n)
            {
                if (!_modules[y, x]) { x++; continue; }
                var start = x;
                while (x < n && _modules[y, x]) x++;
                ctx.List.Rect(Canvas(x0 + start * module, y0 + y * module, (x - start) * module, module), Dark);
            }
        }

        // the draw list takes window pixels
        static RectF Canvas(float x, float y, float w, float h) => new(x, y, w, h);
    }
}
