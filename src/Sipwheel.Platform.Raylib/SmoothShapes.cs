using System.Numerics;
using Raylib_cs;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// Rounded rectangles, pills and circles, flat or textured, whole or partly filled, drawn with smooth edges by a
/// fragment shader: each shape is one quad a pixel larger than the shape, and the shader turns the distance to
/// the rounded outline (and to the fill's cut) into coverage: smoother edges than four samples a pixel give, for
/// a short shader over the shape's own pixels instead of four samples for every pixel of the frame.
/// </summary>
/// <remarks>
/// Shapes in a row stay one draw call: each quad's vertices carry the point relative to the shape's centre as
/// their texture coordinate and a slot of a uniform array as their depth (which 2D drawing does not use), and
/// the slot holds the shape's half width, half height (negative for a mirrored picture) and corner radius.
/// When the slots run out the batch is drawn and they start again. Only a partial fill, rare, sets uniforms that
/// end the batch.
/// </remarks>
public sealed class SmoothShapes : IDisposable
{
    /// <summary>How far the quad reaches past the shape, in render pixels: room for the half pixel of fading edge.</summary>
    public const float Pad = 1;

    /// <summary>Shapes per draw call; within what OpenGL ES 2 promises a vertex shader (128 vectors).</summary>
    public const int Slots = 64;

    private Shader _shader;
    private readonly int[] _slotLocs = new int[Slots];
    private readonly int _cutALoc, _cutBLoc, _cutEitherLoc;
    private FillCut _cut = FillCut.None;
    private int _used;
    private bool _active;

    private SmoothShapes(Shader shader)
    {
        _shader = shader;
        for (var i = 0; i < Slots; i++) _slotLocs[i] = RL.GetShaderLocation(shader, $"shapes[{i}]");
        _cutALoc = RL.GetShaderLocation(shader, "cutA");
        _cutBLoc = RL.GetShaderLocation(shader, "cutB");
        _cutEitherLoc = RL.GetShaderLocation(shader, "cutEither");
        SetCut(FillCut.None);
    }

    /// <summary>The shader language the window's OpenGL takes: GLSL 330, or GLSL 100 on OpenGL ES 2.</summary>
    public static ShaderDialect DialectFor(GlVersion version) => version switch
    {
        GlVersion.OpenGl33 or GlVersion.OpenGl43 => ShaderDialect.Glsl330,
        GlVersion.OpenGlEs20 => ShaderDialect.Glsl100,
        _ => ShaderDialect.None,
    };

    /// <summary>Makes the shader for the window's OpenGL; null (and the shapes drawn as plain triangles) when it cannot.</summary>
    public static SmoothShapes? TryLoad(ShaderDialect? dialect = null)
    {
        var d = dialect ?? DialectFor(Rlgl.GetVersion());
        if (d == ShaderDialect.None && dialect == null)
        {
            Log.Write($"Smooth edges need OpenGL 3.3 or OpenGL ES 2 (this window has {Rlgl.GetVersion()}); shapes are drawn without them");
            return null;
        }
        if (d == ShaderDialect.None) return null;
        var shader = RL.LoadShaderFromMemory(VertexSource(d), FragmentSource(d));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Write("The smooth-edge shader could not be made; shapes are drawn without smooth edges");
            return null;
        }
        return new SmoothShapes(shader);
    }

    /// <summary>
    /// Queues one shape: <paramref name="rect"/> in render pixels with corners of <paramref name="radius"/>,
    /// the texture stretched over it (the default white one for a flat colour) and tinted, cut to the fill.
    /// </summary>
    public void Draw(RectF rect, float radius, uint textureId, RlColor color, bool flipX, bool flipY, FillCut cut)
    {
        Begin();
        if (cut != _cut || _used == Slots)
        {
            // Uniforms apply to the whole batch: draw what was queued with the values it was queued with.
            Rlgl.DrawRenderBatchActive();
            _used = 0;
            if (cut != _cut) SetCut(cut);
        }
        var slot = _used++;
        var hx = rect.Width / 2;
        var hy = rect.Height / 2;
        RL.SetShaderValue(_shader, _slotLocs[slot], new Vector4(flipX ? -hx : hx, flipY ? -hy : hy, radius, 0), ShaderUniformDataType.Vec4);
        var centre = rect.Center;
        var b = cut.Bounds(rect);
        var quad = new RectF(b.X - Pad, b.Y - Pad, b.Width + 2 * Pad, b.Height + 2 * Pad);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(quad.X, quad.Y, centre, slot);
        Corner(quad.X, quad.Bottom, centre, slot);
        Corner(quad.Right, quad.Bottom, centre, slot);
        Corner(quad.Right, quad.Y, centre, slot);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(float x, float y, Vector2 centre, int slot)
    {
        Rlgl.TexCoord2f(x - centre.X, y - centre.Y);
        Rlgl.Vertex3f(x, y, slot);
    }

    /// <summary>Makes the shader current (ending the batch drawn with another).</summary>
    public void Begin()
    {
        if (_active) return;
        RL.BeginShaderMode(_shader);
        _active = true;
        // The batch before was drawn by the change of shader: every slot is free.
        _used = 0;
    }

    /// <summary>Back to the default shader, before anything else is drawn.</summary>
    public void End()
    {
        if (!_active) return;
        RL.EndShaderMode();
        _active = false;
    }

    private void SetCut(FillCut cut)
    {
        _cut = cut;
        var a = cut.A;
        var b = cut.B;
        RL.SetShaderValue(_shader, _cutALoc, a, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _cutBLoc, b, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _cutEitherLoc, cut.Either ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (_shader.Id == 0) return;
        End();
        RL.UnloadShader(_shader);
        _shader = default;
    }

    // ---- the shader --------------------------------------------------------------------------------------

    // The depth is the shape's slot; the position keeps a depth of its own so that nothing is clipped.
    private const string VertexBody = """
        IN vec3 vertexPosition;
        IN vec2 vertexTexCoord;
        IN vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 shapes[64];
        OUT vec2 local;
        OUT vec3 shape;
        OUT vec4 tint;
        void main()
        {
            local = vertexTexCoord;
            shape = shapes[int(vertexPosition.z + 0.5)].xyz;
            tint = vertexColor;
            vec4 p = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            gl_Position = vec4(p.xy, 0.0, p.w);
        }
        """;

    // Signed distance to the rounded box (negative inside), then to the fill's cut; a ramp one pixel wide
    // across the outline is the pixel's coverage.
    private const string FragmentBody = """
        IN vec2 local;
        IN vec3 shape;
        IN vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 cutA;
        uniform vec3 cutB;
        uniform float cutEither;
        void main()
        {
            vec2 halfSize = abs(shape.xy);
            float radius = shape.z;
            vec2 q = abs(local) - halfSize + radius;
            float outline = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float a = dot(local, cutA.xy) - cutA.z;
            float b = dot(local, cutB.xy) - cutB.z;
            float cut = mix(max(a, b), min(a, b), cutEither);
            float pixel = max(length(vec2(dFdx(local.x), dFdy(local.x))), 0.0001);
            float coverage = clamp(0.5 - max(outline, cut) / pixel, 0.0, 1.0);
            vec2 uv = clamp(local / (2.0 * shape.xy) + 0.5, 0.0, 1.0);
            vec4 c = TEXTURE(texture0, uv) * tint * colDiffuse;
            FRAGMENT = vec4(c.rgb, c.a * coverage);
        }
        """;

    public static string VertexSource(ShaderDialect d) => d switch
    {
        ShaderDialect.Glsl100 => "#version 100\n#define IN attribute\n#define OUT varying\n" + VertexBody,
        _ => "#version 330\n#define IN in\n#define OUT out\n" + VertexBody,
    };

    public static string FragmentSource(ShaderDialect d) => d switch
    {
        ShaderDialect.Glsl100 => "#version 100\n#extension GL_OES_standard_derivatives : enable\n"
            + "#ifdef GL_FRAGMENT_PRECISION_HIGH\nprecision highp float;\n#else\nprecision mediump float;\n#endif\n"
            + "#define IN varying\n#define TEXTURE texture2D\n#define FRAGMENT gl_FragColor\n" + FragmentBody,
        _ => "#version 330\n#define IN in\n#define TEXTURE texture\n#define FRAGMENT finalColor\nout vec4 finalColor;\n" + FragmentBody,
    };
}

/// <summary>The shader languages the smooth edges are written in; none draws the shapes as plain triangles.</summary>
public enum ShaderDialect
{
    None,
    Glsl330,
    Glsl100,
}

/// <summary>
/// The part of a shape a partial fill keeps, as two half-planes relative to the shape's centre (a point p is kept
/// where dot(p, n) &lt;= d): both of them, or either for a wedge of more than half a turn.
/// </summary>
public readonly record struct FillCut(Vector3 A, Vector3 B, bool Either)
{
    // A half-plane that keeps everything a window could hold.
    private static readonly Vector3 All = new(0, 0, 1e6f);

    public static readonly FillCut None = new(All, All, false);

    /// <summary>The cut of a fill of <paramref name="rect"/>, as the renderer's partial fills are defined.</summary>
    public static FillCut For(RectF rect, FillMethod method, bool fromEnd, float fill)
    {
        if (fill >= 1) return None;
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    // From the left edge, or from the right one.
                    var keep = rect.Width * fill - rect.Width / 2;
                    return new FillCut(fromEnd ? new Vector3(-1, 0, keep) : new Vector3(1, 0, keep), All, false);
                }
            case FillMethod.Vertical:
                {
                    // Upwards from the bottom, like a gauge; from the end means from the top down.
                    var keep = rect.Height * fill - rect.Height / 2;
                    return new FillCut(fromEnd ? new Vector3(0, 1, keep) : new Vector3(0, -1, keep), All, false);
                }
            default:
                {
                    // Clockwise from twelve o'clock (y down); from the end means anticlockwise, ending there.
                    var sweep = MathF.Tau * fill;
                    var from = fromEnd ? MathF.Tau - sweep : 0;
                    var to = from + sweep;
                    // Outside the start ray lies anticlockwise of it, outside the end ray clockwise of it.
                    var a = new Vector3(-MathF.Cos(from), -MathF.Sin(from), 0);
                    var b = new Vector3(MathF.Cos(to), MathF.Sin(to), 0);
                    return new FillCut(a, b, sweep > MathF.PI);
                }
        }
    }

    /// <summary>Whether the cut keeps a point given relative to the shape's centre.</summary>
    public bool Keeps(Vector2 p)
    {
        var a = p.X * A.X + p.Y * A.Y - A.Z;
        var b = p.X * B.X + p.Y * B.Y - B.Z;
        return (Either ? MathF.Min(a, b) : MathF.Max(a, b)) <= 0;
    }

    /// <summary>The part of <paramref name="rect"/> a straight cut keeps (all of it for a wedge), so that the quad covers no more.</summary>
    public RectF Bounds(RectF rect)
    {
        if (B != All || A.Z >= 1e5f) return rect;
        var c = rect.Center;
        return (A.X, A.Y) switch
        {
            (1, 0) => new RectF(rect.X, rect.Y, Math.Max(0, c.X + A.Z - rect.X), rect.Height),
            (-1, 0) => new RectF(c.X - A.Z, rect.Y, Math.Max(0, rect.Right - (c.X - A.Z)), rect.Height),
            (0, -1) => new RectF(rect.X, c.Y - A.Z, rect.Width, Math.Max(0, rect.Bottom - (c.Y - A.Z))),
            (0, 1) => new RectF(rect.X, rect.Y, rect.Width, Math.Max(0, c.Y + A.Z - rect.Y)),
            _ => rect,
        };
    }
}
