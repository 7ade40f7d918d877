using System.Numerics;
using Raylib_cs;
using Sipwheel.Platform.Rendering;
using Color = Sipwheel.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// Carries out an engine draw list with Raylib. Coordinates are render pixels; on a high-DPI window the
/// host undoes Raylib's logical-to-pixel scale so that text is rasterised at the real pixel size.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly List<RectF> _clips = new();
    private readonly List<Vector2> _poly = new(64);
    private readonly List<Vector2> _tmp = new(64);

    public RaylibRenderer(RaylibFonts fonts)
    {
        Fonts = fonts;
    }

    public RaylibFonts Fonts { get; }
    public PictureTextures Textures { get; } = new();

    /// <summary>The shader that draws rounded and partly filled shapes with smooth edges; null draws them as triangles.</summary>
    public SmoothShapes? Smooth { get; private set; }

    /// <summary>Called once the window (and its GL context) exists.</summary>
    internal void OnWindowReady(ShaderDialect? dialect = null) => Smooth = SmoothShapes.TryLoad(dialect);

    /// <summary>Render pixels per Raylib screen unit (1 except on high-DPI windows); scissor boxes need it.</summary>
    public float PixelScale { get; set; } = 1;

    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Draws every command of the list; the caller has begun drawing and cleared the background. With
    /// <paramref name="only"/> (render pixels) it draws just that part of the frame: the rest keeps what it shows.
    /// </summary>
    public void Draw(DrawList list, RectF? only = null)
    {
        _clips.Clear();
        _only = only;
        if (only != null) ApplyClip();
        foreach (ref readonly var c in list.Commands)
        {
            if (only is { } area && c.Kind is DrawKind.Rect or DrawKind.Picture or DrawKind.Text
                && DrawBounds.Of(in c) is { } b && !b.Overlaps(area))
                continue;
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    DrawRect(c);
                    break;
                case DrawKind.Picture:
                    DrawPicture(c);
                    break;
                case DrawKind.Text:
                    DrawText(c);
                    break;
                case DrawKind.Outline:
                    DrawOutline(c);
                    break;
                case DrawKind.PushClip:
                    _clips.Add(c.Rect);
                    ApplyClip();
                    break;
                case DrawKind.PopClip:
                    if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                    ApplyClip();
                    break;
            }
        }
        Smooth?.End();
        if (_clips.Count > 0 || _only != null)
        {
            _clips.Clear();
            _only = null;
            RL.EndScissorMode();
        }
    }

    private RectF? _only;

    private void ApplyClip()
    {
        if (_clips.Count == 0 && _only == null)
        {
            RL.EndScissorMode();
            return;
        }
        var r = _clips.Count > 0 ? _clips[^1] : _only!.Value;
        if (_clips.Count > 0 && _only is { } only) r = r.Intersect(only);
        var s = PixelScale;
        var x0 = (int)MathF.Floor(r.X / s);
        var y0 = (int)MathF.Floor(r.Y / s);
        var x1 = (int)MathF.Ceiling(r.Right / s);
        var y1 = (int)MathF.Ceiling(r.Bottom / s);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- rectangles and pictures -----------------------------------------------------------------------

    /// <summary>A command that never set a fill amount (0 from a fresh command) means the whole shape.</summary>
    private static float FillOf(in DrawCommand c) => Math.Clamp(c.FillAmount, 0f, 1f);

    private void DrawOutline(in DrawCommand c)
    {
        if (c.Color.A <= 0.002f || c.Rect.Width <= 0 || c.Rect.Height <= 0 || c.StrokeWidth <= 0) return;
        // Lines of the default shader: through the shape shader left on by a shape before, they vanish.
        Smooth?.End();
        var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        var radius = Math.Min(c.CornerRadius, Math.Min(c.Rect.Width, c.Rect.Height) / 2);
        RL.DrawRectangleRoundedLinesEx(rect, 2 * radius / Math.Min(rect.Width, rect.Height), 0, c.StrokeWidth, ToRl(c.Color));
    }

    private void DrawRect(in DrawCommand c)
    {
        if (c.Color.A <= 0.002f || c.Rect.Width <= 0 || c.Rect.Height <= 0) return;
        var rl = ToRl(c.Color);
        var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        var radius = Math.Min(c.CornerRadius, Math.Min(c.Rect.Width, c.Rect.Height) / 2);
        var fill = FillOf(c);
        if (fill <= 0) return;
        if (fill >= 1 && radius < 0.5f)
        {
            Smooth?.End();
            RL.DrawRectangleRec(rect, rl);
            return;
        }
        if (Smooth != null)
        {
            Smooth.Draw(c.Rect, Math.Max(0, radius), Rlgl.GetTextureIdDefault(), rl, false, false, FillCut.For(c.Rect, c.Fill, c.FillFromEnd, fill));
            return;
        }
        if (fill >= 1)
        {
            RL.DrawRectangleRounded(rect, 2 * radius / Math.Min(rect.Width, rect.Height), 0, rl);
            return;
        }
        var shapes = RL.GetShapesTexture();
        var sr = RL.GetShapesTextureRectangle();
        var uv = shapes.Width > 0 ? new Vector2((sr.X + sr.Width / 2) / shapes.Width, (sr.Y + sr.Height / 2) / shapes.Height) : new Vector2(0.5f);
        DrawShape(c, radius, fill, shapes.Id, rl, uvFixed: uv);
    }

    private void DrawPicture(in DrawCommand c)
    {
        if (c.Picture == null || c.Color.A <= 0.002f || c.Rect.Width <= 0 || c.Rect.Height <= 0) return;
        var tex = Textures.Get(c.Picture);
        var tint = ToRl(c.Color);
        var radius = Math.Min(c.CornerRadius, Math.Min(c.Rect.Width, c.Rect.Height) / 2);
        var fill = FillOf(c);
        if (fill <= 0) return;
        if (radius < 0.5f && fill >= 1)
        {
            Smooth?.End();
            // A negative source size mirrors the picture (an element with a negative scale).
            RL.DrawTexturePro(tex, new Rectangle(0, 0, c.FlipX ? -tex.Width : tex.Width, c.FlipY ? -tex.Height : tex.Height),
                new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), Vector2.Zero, 0, tint);
            return;
        }
        if (Smooth != null)
        {
            Smooth.Draw(c.Rect, Math.Max(0, radius), tex.Id, tint, c.FlipX, c.FlipY, FillCut.For(c.Rect, c.Fill, c.FillFromEnd, fill));
            return;
        }
        DrawShape(c, radius, fill, tex.Id, tint, uvFixed: null);
    }

    /// <summary>A rounded and/or partly filled rectangle, as triangles with texture coordinates across the rectangle.</summary>
    private void DrawShape(in DrawCommand c, float radius, float fill, uint textureId, RlColor color, Vector2? uvFixed)
    {
        var r = c.Rect;
        Shapes.RoundedRect(_poly, r, radius);
        Vector2 fanCentre;
        switch (c.Fill)
        {
            case FillMethod.Horizontal:
                {
                    var x = c.FillFromEnd ? r.Right - r.Width * fill : r.X + r.Width * fill;
                    Shapes.ClipHalfPlane(_poly, _tmp, new Vector2(c.FillFromEnd ? -1 : 1, 0), c.FillFromEnd ? -x : x);
                    break;
                }
            case FillMethod.Vertical:
                {
                    // Fills upwards from the bottom, like a gauge; from the end means from the top down.
                    var y = c.FillFromEnd ? r.Y + r.Height * fill : r.Bottom - r.Height * fill;
                    Shapes.ClipHalfPlane(_poly, _tmp, new Vector2(0, c.FillFromEnd ? 1 : -1), c.FillFromEnd ? y : -y);
                    break;
                }
            default:
                {
                    if (fill < 1)
                    {
                        // Clockwise from twelve o'clock; from the end means anticlockwise.
                        var sweep = MathF.Tau * fill;
                        var start = c.FillFromEnd ? MathF.Tau - sweep : 0;
                        Shapes.Wedge(_poly, _tmp, r.Center, start, start + sweep);
                    }
                    break;
                }
        }
        if (_poly.Count < 3) return;
        // A convex outline fans from its first point; a wedge's first point is the centre.
        fanCentre = _poly[0];
        var tris = _poly.Count - 2;
        Rlgl.CheckRenderBatchLimit(tris * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i < _poly.Count - 1; i++)
        {
            Vertex(fanCentre, r, uvFixed);
            Vertex(_poly[i], r, uvFixed);
            Vertex(_poly[i + 1], r, uvFixed);
            Vertex(_poly[i + 1], r, uvFixed);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, RectF r, Vector2? uvFixed)
    {
        if (uvFixed is { } uv) Rlgl.TexCoord2f(uv.X, uv.Y);
        else Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text ------------------------------------------------------------------------------------------

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0.002f) return;
        // Text has a shader of its own, or the default one.
        Smooth?.End();
        if (c.ShadowColor.A > 0.002f && c.ShadowOffset != Vector2.Zero)
        {
            // A soft shadow: the offset copy, plus a fainter one a little further for a blurred edge.
            var sc = c.ShadowColor;
            Fonts.DrawRun(c.Face, c.FontSize, c.Text, c.Origin + c.ShadowOffset * 1.5f, ToRl(sc.WithAlpha(sc.A * 0.45f)));
            Fonts.DrawRun(c.Face, c.FontSize, c.Text, c.Origin + c.ShadowOffset, ToRl(sc.WithAlpha(sc.A * 0.8f)));
        }
        Fonts.DrawRun(c.Face, c.FontSize, c.Text, c.Origin, ToRl(c.Color));
    }

    public void Dispose()
    {
        Smooth?.Dispose();
        Smooth = null;
        Textures.Dispose();
    }
}

/// <summary>Polygon helpers for rounded and partly filled rectangles (window pixels, y down).</summary>
public static class Shapes
{
    /// <summary>The outline of a rectangle with rounded corners, clockwise on screen, starting top-left.</summary>
    public static void RoundedRect(List<Vector2> poly, RectF r, float radius)
    {
        poly.Clear();
        if (radius < 0.5f)
        {
            poly.Add(new Vector2(r.X, r.Y));
            poly.Add(new Vector2(r.Right, r.Y));
            poly.Add(new Vector2(r.Right, r.Bottom));
            poly.Add(new Vector2(r.X, r.Bottom));
            return;
        }
        var seg = Math.Clamp((int)MathF.Ceiling(radius / 3), 3, 16);
        // Corner centres, clockwise from top-left; each arc runs a quarter turn.
        Span<Vector2> centres =
        [
            new(r.X + radius, r.Y + radius), new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius), new(r.X + radius, r.Bottom - radius),
        ];
        for (var k = 0; k < 4; k++)
        {
            var a0 = MathF.PI + k * MathF.PI / 2;
            for (var i = 0; i <= seg; i++)
            {
                var a = a0 + MathF.PI / 2 * i / seg;
                poly.Add(centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(p, n) &lt;= d.</summary>
    public static void ClipHalfPlane(List<Vector2> poly, List<Vector2> tmp, Vector2 n, float d)
    {
        tmp.Clear();
        for (var i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            var da = Vector2.Dot(a, n) - d;
            var db = Vector2.Dot(b, n) - d;
            if (da <= 0) tmp.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
                tmp.Add(a + (b - a) * (da / (da - db)));
        }
        poly.Clear();
        poly.AddRange(tmp);
    }

    /// <summary>Angle of a direction, clockwise on screen from twelve o'clock, in [0, 2π).</summary>
    public static float ClockAngle(Vector2 d)
    {
        var a = MathF.Atan2(d.X, -d.Y);
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>
    /// Replaces a convex polygon (around <paramref name="centre"/>) by the fan outline of its part between two
    /// clock angles: the centre first, then the boundary from <paramref name="from"/> to <paramref name="to"/>.
    /// </summary>
    public static void Wedge(List<Vector2> poly, List<Vector2> tmp, Vector2 centre, float from, float to)
    {
        tmp.Clear();
        tmp.Add(centre);
        tmp.Add(RayHit(poly, centre, from));
        // The polygon's vertices in angle order from twelve o'clock.
        var verts = poly.Select(v => (Angle: ClockAngle(v - centre), V: v)).OrderBy(t => t.Angle).ToList();
        foreach (var (angle, v) in verts)
            if (angle > from && angle < to) tmp.Add(v);
        tmp.Add(RayHit(poly, centre, to));
        poly.Clear();
        poly.AddRange(tmp);
    }

    private static Vector2 RayHit(List<Vector2> poly, Vector2 c, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var best = float.PositiveInfinity;
        for (var i = 0; i < poly.Count; i++)
        {
            var a = poly[i] - c;
            var e = poly[(i + 1) % poly.Count] - poly[i];
            var den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            var t = (a.X * e.Y - a.Y * e.X) / den;
            var u = (a.X * dir.Y - a.Y * dir.X) / den;
            if (t >= 0 && u >= -1e-4f && u <= 1 + 1e-4f && t < best) best = t;
        }
        return float.IsInfinity(best) ? c : c + dir * best;
    }
}
