using System.Numerics;
using System.Text;
using Raylib_cs;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Text;
using RlColor = Raylib_cs.Color;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The four faces of the game, measured from their font files and drawn from glyph atlases rasterised at
/// a ladder of pixel sizes. A run is drawn from the nearest atlas at or above its size, scaled down by at
/// most one ladder step (about 19 percent) with bilinear filtering, so stems stay sharp at both 540 and
/// 1080 pixels wide. To keep memory modest the glyphs are one channel (coverage, drawn as alpha by a small
/// shader) and rasterised one by one the first time they are drawn at a size, onto pages made once per size
/// (<see cref="GlyphPages"/>). Without the shader a size is one two-channel atlas of the script blocks drawn so
/// far: Latin first, Greek or Cyrillic added (and that atlas made again) the first time one of their letters
/// is drawn.
/// </summary>
/// <remarks>
/// A font size means the em size in pixels. Widths come from the fonts' own advance tables (no kerning,
/// like the glyph drawing), so what layout measures is exactly where the glyphs land.
/// </remarks>
public sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>Atlas sizes (pixel heights, ascender to descender), each about 2^(1/4) above the last.</summary>
    public static readonly int[] AtlasSizes = [12, 14, 17, 20, 24, 28, 34, 40, 48, 57, 68, 81, 96, 114, 136, 161, 192];

    /// <summary>Line boxes are at least this many ems tall, so tight faces still read well over several lines.</summary>
    public const float MinLineHeightEm = 1.2f;

    private readonly FaceData[] _faces = new FaceData[4];
    private readonly GlyphPool _pool = new();
    private bool _gpuReady;
    private Shader _coverageShader;
    private bool _oneChannel;

    /// <summary>The blocks every atlas starts with: what the game's languages are written in.</summary>
    private static readonly (int From, int To)[] FirstBlocks =
    [
        (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x2000, 0x206F), (0x20A0, 0x20BF), (0x2116, 0x2116), (0x2122, 0x2122),
    ];

    /// <summary>Blocks added to a face's atlases the first time one of their characters is drawn.</summary>
    private static readonly (int From, int To)[] LaterBlocks =
    [
        (0x180, 0x24F), (0x300, 0x36F), (0x370, 0x3FF), (0x400, 0x4FF), (0x1E00, 0x1EFF),
    ];

    // Coverage in the red channel becomes the alpha of the tint.
    private const string CoverageFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float coverage = texture(texture0, fragTexCoord).r;
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, fragColor.a * colDiffuse.a * coverage);
        }
        """;

    public RaylibFonts(FontTable table)
    {
        Table = table;
        for (var i = 0; i < 4; i++)
        {
            var path = table.PathOf((FontFace)i);
            FontFileMetrics? metrics = null;
            if (path.Length == 0)
                Log.Write($"No font file is given for face {(FontFace)i}; its text uses the built-in font");
            else
            {
                try
                {
                    metrics = FontFileMetrics.Load(path);
                }
                catch (Exception e)
                {
                    Log.Write($"Font {path} could not be read ({e.Message}); text in face {(FontFace)i} falls back to the built-in font");
                }
            }
            _faces[i] = new FaceData(path, metrics);
        }
    }

    /// <summary>The files the faces are drawn with.</summary>
    public FontTable Table { get; }

    /// <summary>Glyphs asked to be drawn that no loaded face has (each occurrence counts).</summary>
    public int MissingGlyphCount { get; private set; }

    public IReadOnlySet<int> MissingCodepoints => _missing;
    private readonly HashSet<int> _missing = new();

    /// <summary>Every codepoint drawn with a real glyph so far.</summary>
    public IReadOnlySet<int> DrawnCodepoints => _drawn;
    private readonly HashSet<int> _drawn = new();

    /// <summary>Number of atlases (or glyph pages) made so far.</summary>
    public int AtlasCount => _faces.Sum(f => f.Atlases.Count) + _pool.PageCount;

    /// <summary>The codepoints the atlases cover, where the face has them.</summary>
    public static int[] WantedCodepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (var c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);     // Basic Latin
        Range(0xA0, 0xFF);     // Latin-1 Supplement
        Range(0x100, 0x17F);   // Latin Extended-A
        Range(0x180, 0x24F);   // Latin Extended-B
        Range(0x300, 0x36F);   // combining diacritical marks
        Range(0x370, 0x3FF);   // Greek and Coptic
        Range(0x400, 0x4FF);   // Cyrillic
        Range(0x1E00, 0x1EFF); // Latin Extended Additional
        Range(0x2000, 0x206F); // general punctuation: quotes, dashes, ellipsis
        Range(0x20A0, 0x20BF); // currency, euro sign
        list.Add(0x2116);      // numero sign
        list.Add(0x2122);      // trade mark
        return list.ToArray();
    }

    /// <summary>Characters that take no ink: never reported missing.</summary>
    public static bool IsInvisible(int cp) =>
        cp is ' ' or '\t' or 0xA0 or 0xAD or 0x180E or 0x2028 or 0x2029 or 0x2060 or 0xFEFF
        || cp is >= 0x2000 and <= 0x200F
        || cp is >= 0x202A and <= 0x202F
        || cp < 0x20;

    // ---- measuring -------------------------------------------------------------------------------------

    public float MeasureWidth(FontFace face, float size, ReadOnlySpan<char> text)
    {
        var f = _faces[(int)face];
        if (f.Metrics == null) return FixedTextMeasurer.Instance.MeasureWidth(face, size, text);
        long units = 0;
        foreach (var rune in text.EnumerateRunes()) units += f.AdvanceUnits(rune.Value);
        return units * size / f.Metrics.UnitsPerEm;
    }

    public float LineHeight(FontFace face, float size)
    {
        var m = _faces[(int)face].Metrics;
        if (m == null) return size * 1.25f;
        var em = (m.Ascender - m.Descender + Math.Max((short)0, m.LineGap)) / (float)m.UnitsPerEm;
        return size * Math.Max(em, MinLineHeightEm);
    }

    /// <summary>True when the face has a glyph for the codepoint (in the covered ranges).</summary>
    public bool HasGlyph(FontFace face, int codepoint) => _faces[(int)face].Loaded.Contains(codepoint);

    // ---- drawing ---------------------------------------------------------------------------------------

    /// <summary>Called once the window (and its GL context) exists.</summary>
    internal void OnWindowReady()
    {
        _gpuReady = true;
        _coverageShader = RL.LoadShaderFromMemory(null, CoverageFragmentShader);
        _oneChannel = _coverageShader.Id != 0 && _coverageShader.Id != Rlgl.GetShaderIdDefault();
        if (!_oneChannel) Log.Write("The coverage shader could not be made; glyph atlases keep two channels");
    }

    /// <summary>Pixels held by the atlases made so far, and bytes per pixel.</summary>
    public long AtlasPixels => _faces.Sum(f => f.Atlases.Values.Sum(a => a == null ? 0L : (long)a.Font.Texture.Width * a.Font.Texture.Height))
        + _pool.Pixels;
    public int AtlasBytesPerPixel => _oneChannel ? 1 : 2;

    /// <summary>Draws one run: <paramref name="origin"/> is the top-left of its line box, in render pixels.</summary>
    public void DrawRun(FontFace face, float size, string text, Vector2 origin, RlColor color)
    {
        if (!_gpuReady || size <= 0.5f || string.IsNullOrEmpty(text)) return;
        var f = _faces[(int)face];
        if (f.Metrics == null)
        {
            DrawFallback(text, origin, size, color);
            return;
        }
        var m = f.Metrics;
        var pixelHeight = size * (m.Ascender - m.Descender) / m.UnitsPerEm;
        if (_oneChannel)
        {
            DrawPaged(f, size, pixelHeight, text, origin, color);
            return;
        }
        f.Cover(text);
        var atlas = AtlasFor(f, pixelHeight);
        if (atlas == null)
        {
            DrawFallback(text, origin, size, color);
            return;
        }
        var sf = pixelHeight / atlas.Font.BaseSize;
        var boxTop = origin.Y + (LineHeight(face, size) - pixelHeight) / 2;
        var top = MathF.Round(boxTop);
        var pen = origin.X;
        var unitsToPx = size / m.UnitsPerEm;
        var pad = atlas.Font.GlyphPadding;
        if (atlas.OneChannel) RL.BeginShaderMode(_coverageShader);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            var advance = f.AdvanceUnits(cp) * unitsToPx;
            if (IsInvisible(cp)) { pen += advance; continue; }
            if (!atlas.Index.TryGetValue(cp, out var gi))
            {
                MissingGlyphCount++;
                _missing.Add(cp);
                if (!atlas.Index.TryGetValue('?', out gi)) { pen += size * 0.5f; continue; }
                advance = f.AdvanceUnits('?') * unitsToPx;
            }
            else _drawn.Add(cp);
            var g = atlas.Glyphs[gi];
            var r = atlas.Recs[gi];
            if (r.Width > 0 && r.Height > 0)
            {
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(MathF.Round(pen) + (g.OffsetX - pad) * sf, top + (g.OffsetY - pad) * sf, src.Width * sf, src.Height * sf);
                RL.DrawTexturePro(atlas.Font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            pen += advance;
        }
        if (atlas.OneChannel) RL.EndShaderMode();
    }

    private static int LadderSize(float pixelHeight)
    {
        foreach (var s in AtlasSizes)
            if (s >= pixelHeight - 0.01f) return s;
        return AtlasSizes[^1];
    }

    private readonly List<int> _toRasterise = new();

    private void DrawPaged(FaceData f, float size, float pixelHeight, string text, Vector2 origin, RlColor color)
    {
        var ladder = LadderSize(pixelHeight);
        if (!f.Pages.TryGetValue(ladder, out var pages))
        {
            pages = new GlyphPages(_pool, System.IO.Path.GetFileName(f.Path), ladder, GlyphPadding);
            f.Pages[ladder] = pages;
        }
        _toRasterise.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (IsInvisible(cp)) continue;
            if (!f.Loaded.Contains(cp)) cp = '?';
            if (!pages.TryGet(cp, out _) && !_toRasterise.Contains(cp)) _toRasterise.Add(cp);
        }
        if (_toRasterise.Count > 0)
        {
            try
            {
                f.FileData ??= File.ReadAllBytes(f.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Font {f.Path} could not be read: {e.Message}");
                DrawFallback(text, origin, size, color);
                return;
            }
            pages.Add(f.FileData, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_toRasterise));
        }

        var m = f.Metrics!;
        var sf = pixelHeight / ladder;
        var top = MathF.Round(origin.Y + (LineHeight(FaceOf(f), size) - pixelHeight) / 2);
        var pen = origin.X;
        var unitsToPx = size / m.UnitsPerEm;
        var pad = GlyphPadding;
        RL.BeginShaderMode(_coverageShader);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            var advance = f.AdvanceUnits(cp) * unitsToPx;
            if (IsInvisible(cp)) { pen += advance; continue; }
            if (!f.Loaded.Contains(cp))
            {
                MissingGlyphCount++;
                _missing.Add(cp);
                cp = '?';
            }
            else _drawn.Add(cp);
            if (pages.TryGet(cp, out var g) && g.Page >= 0)
            {
                var r = g.Rec;
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(MathF.Round(pen) + (g.OffsetX - pad) * sf, top + (g.OffsetY - pad) * sf, src.Width * sf, src.Height * sf);
                RL.DrawTexturePro(_pool.Page(g.Page), src, dst, Vector2.Zero, 0, color);
            }
            pen += advance;
        }
        RL.EndShaderMode();
    }

    private FontFace FaceOf(FaceData f) => (FontFace)Array.IndexOf(_faces, f);

    private void DrawFallback(string text, Vector2 origin, float size, RlColor color)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsInvisible(rune.Value)) continue;
            if (rune.Value > 0x7E) { MissingGlyphCount++; _missing.Add(rune.Value); }
        }
        RL.DrawTextEx(RL.GetFontDefault(), text, origin, size, size / 10, color);
    }

    private Atlas? AtlasFor(FaceData f, float pixelHeight)
    {
        var want = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s >= pixelHeight - 0.01f) { want = s; break; }
        if (f.Atlases.TryGetValue(want, out var atlas))
        {
            if (atlas == null || atlas.Coverage == f.CoverageVersion) return atlas;
            // The face covers more blocks now: this size is made again with them.
            RL.UnloadFont(atlas.Font);
        }
        atlas = LoadAtlas(f, want, _oneChannel);
        f.Atlases[want] = atlas;
        return atlas;
    }

    public const int GlyphPadding = 4;

    private static unsafe Atlas? LoadAtlas(FaceData f, int size, bool oneChannel)
    {
        var cps = f.CoveredArray;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        f.FileData ??= File.ReadAllBytes(f.Path);
        GlyphInfo* glyphs;
        Rectangle* recs = null;
        Raylib_cs.Image image;
        // Raylib warns about every glyph taller than the size; the rectangle packing below gives those their room.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* data = f.FileData)
            fixed (int* cp = cps)
                glyphs = RL.LoadFontData(data, f.FileData.Length, size, cp, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Write($"Font {f.Path} could not be rasterised at {size} px");
                return null;
            }
            // Packed by rectangle (not in fixed-height rows), so accents and bars taller than the size keep their own space.
            image = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 1);
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = cps.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = oneChannel ? LoadCoverageTexture(image) : RL.LoadTextureFromImage(image),
        };
        RL.UnloadImage(image);
        var managedGlyphs = new GlyphInfo[font.GlyphCount];
        var managedRecs = new Rectangle[font.GlyphCount];
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            // The atlas holds the pixels now; the per-glyph copies are not needed.
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
            managedGlyphs[i] = glyphs[i];
            managedRecs[i] = recs[i];
            index.TryAdd(glyphs[i].Value, i);
        }
        if (font.Texture.Id == 0)
        {
            Log.Write($"Font atlas {f.Path} at {size} px could not be uploaded");
            RL.UnloadFont(font);
            return null;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Log.Write($"Glyph atlas {System.IO.Path.GetFileName(f.Path)} {size} px: {font.Texture.Width}x{font.Texture.Height}, " +
            $"{font.GlyphCount} glyphs, {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        return new Atlas(font, managedGlyphs, managedRecs, index, f.CoverageVersion, oneChannel);
    }

    /// <summary>The alpha of a gray-and-alpha atlas as a one-channel texture.</summary>
    private static unsafe Texture2D LoadCoverageTexture(Raylib_cs.Image grayAlpha)
    {
        var pixels = grayAlpha.Width * grayAlpha.Height;
        var src = (byte*)grayAlpha.Data;
        var alpha = new byte[pixels];
        for (var i = 0; i < pixels; i++) alpha[i] = src[2 * i + 1];
        fixed (byte* data = alpha)
        {
            var one = new Raylib_cs.Image { Data = data, Width = grayAlpha.Width, Height = grayAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            return RL.LoadTextureFromImage(one);
        }
    }

    /// <summary>Frees every atlas (while the window still exists).</summary>
    public void Dispose()
    {
        foreach (var f in _faces)
        {
            if (_gpuReady)
            {
                foreach (var a in f.Atlases.Values)
                    if (a != null) RL.UnloadFont(a.Font);
            }
            f.Atlases.Clear();
            f.Pages.Clear();
        }
        if (_gpuReady) _pool.Dispose();
        if (_gpuReady && _oneChannel) RL.UnloadShader(_coverageShader);
        _gpuReady = false;
    }

    /// <summary>A readable list of the codepoints reported missing, for logs.</summary>
    public string DescribeMissing()
    {
        var sb = new StringBuilder();
        foreach (var cp in _missing.Order()) sb.Append($"U+{cp:X4} ");
        return sb.ToString().TrimEnd();
    }

    private sealed class FaceData
    {
        public FaceData(string path, FontFileMetrics? metrics)
        {
            Path = path;
            Metrics = metrics;
            if (metrics != null)
            {
                foreach (var cp in WantedCodepoints())
                    if (metrics.HasGlyph(cp)) Loaded.Add(cp);
                Loaded.Add('?');
            }
            LoadedArray = Loaded.Order().ToArray();
            foreach (var (from, to) in FirstBlocks)
                for (var c = from; c <= to; c++)
                    if (Loaded.Contains(c)) _covered.Add(c);
            _covered.Add('?');
            CoveredArray = _covered.Order().ToArray();
            _ascii = new int[128];
            for (var c = 0; c < 128; c++) _ascii[c] = metrics?.Advance(c) ?? 0;
        }

        private readonly int[] _ascii;
        public string Path { get; }
        public FontFileMetrics? Metrics { get; }
        public HashSet<int> Loaded { get; } = new();
        public int[] LoadedArray { get; }
        public byte[]? FileData { get; set; }
        public Dictionary<int, Atlas?> Atlases { get; } = new();
        public Dictionary<int, GlyphPages> Pages { get; } = new();

        private readonly HashSet<int> _covered = new();
        /// <summary>The codepoints the atlases are made with; grows block by block.</summary>
        public int[] CoveredArray { get; private set; }
        public int CoverageVersion { get; private set; }

        /// <summary>Adds the block of every character of the text that the face has and the atlases lack.</summary>
        public void Cover(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp < 0x180 || _covered.Contains(cp) || !Loaded.Contains(cp)) continue;
                var added = false;
                foreach (var (from, to) in LaterBlocks)
                {
                    if (cp < from || cp > to) continue;
                    for (var c = from; c <= to; c++)
                        if (Loaded.Contains(c)) added |= _covered.Add(c);
                }
                // A character outside the known blocks joins alone.
                added |= _covered.Add(cp);
                if (!added) continue;
                CoveredArray = _covered.Order().ToArray();
                CoverageVersion++;
            }
        }

        public int AdvanceUnits(int cp)
        {
            if (cp < 128) return _ascii[cp];
            // A glyph outside the atlases is drawn as '?': measure it so.
            return Loaded.Contains(cp) || IsInvisible(cp) ? Metrics!.Advance(cp) : _ascii['?'];
        }
    }

    private sealed record Atlas(Font Font, GlyphInfo[] Glyphs, Rectangle[] Recs, Dictionary<int, int> Index, int Coverage, bool OneChannel);
}
