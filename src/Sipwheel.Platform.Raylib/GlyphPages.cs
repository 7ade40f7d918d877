using Raylib_cs;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// One face at one pixel size, rasterised glyph by glyph as text first needs them, into one-channel pages
/// packed in shelves. A page is made once and filled in place, so memory follows the glyphs a game really
/// draws (a heading size holds a few dozen) and a long game does not make new textures once its sizes are seen.
/// </summary>
internal sealed class GlyphPages : IDisposable
{
    public readonly record struct Glyph(int Page, Rectangle Rec, int OffsetX, int OffsetY);

    private const int MinPageWidth = 256, MaxPageWidth = 2048;

    private readonly string _fileName;
    private readonly int _padding;
    private readonly List<Texture2D> _pages = new();
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly int _pageWidth, _pageHeight;
    private int _shelfX, _shelfY, _shelfHeight;

    public GlyphPages(string fileName, int size, int padding)
    {
        _fileName = fileName;
        Size = size;
        _padding = padding;
        // About sixteen glyphs across: small sizes share one small page, large ones get wide pages.
        _pageWidth = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(size * 16)), MinPageWidth, MaxPageWidth);
        _pageHeight = _pageWidth / 2;
    }

    public int Size { get; }
    public int PageCount => _pages.Count;
    public long Pixels => (long)_pages.Count * _pageWidth * _pageHeight;
    public Texture2D Page(int i) => _pages[i];

    public bool TryGet(int cp, out Glyph g) => _glyphs.TryGetValue(cp, out g);

    /// <summary>Rasterises the codepoints not yet on a page (one call into the rasteriser for all of them).</summary>
    public unsafe void Add(byte[] fontFile, ReadOnlySpan<int> codepoints)
    {
        if (codepoints.Length == 0) return;
        GlyphInfo* infos;
        // Raylib warns about every glyph taller than the size; the shelves give those their room.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* data = fontFile)
            fixed (int* cps = codepoints)
                infos = RL.LoadFontData(data, fontFile.Length, Size, cps, codepoints.Length, FontType.Default);
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (infos == null)
        {
            Log.Write($"Font {_fileName} could not be rasterised at {Size} px");
            return;
        }
        try
        {
            for (var i = 0; i < codepoints.Length; i++) Place(infos[i]);
        }
        finally
        {
            RL.UnloadFontData(infos, codepoints.Length);
        }
    }

    private unsafe void Place(GlyphInfo info)
    {
        var w = info.Image.Width;
        var h = info.Image.Height;
        if (w <= 0 || h <= 0 || info.Image.Data == null)
        {
            _glyphs[info.Value] = new Glyph(-1, default, info.OffsetX, info.OffsetY);
            return;
        }
        var cellW = w + 2 * _padding;
        var cellH = h + 2 * _padding;
        if (cellW > _pageWidth || cellH > _pageHeight)
        {
            Log.Write($"Glyph U+{info.Value:X4} of {_fileName} at {Size} px is larger than a page; drawn as missing");
            return;
        }
        if (_pages.Count == 0) NewPage();
        if (_shelfX + cellW > _pageWidth)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + cellH > _pageHeight) NewPage();
        var rec = new Rectangle(_shelfX + _padding, _shelfY + _padding, w, h);
        var page = _pages[^1];
        // The rasteriser gives 8-bit coverage, the page's own format.
        RL.UpdateTextureRec(page, rec, info.Image.Data);
        _glyphs[info.Value] = new Glyph(_pages.Count - 1, rec, info.OffsetX, info.OffsetY);
        _shelfX += cellW;
        _shelfHeight = Math.Max(_shelfHeight, cellH);
    }

    private unsafe void NewPage()
    {
        // Zeroed, so the padding round every glyph samples as empty under bilinear filtering.
        var zeros = new byte[_pageWidth * _pageHeight];
        Texture2D texture;
        fixed (byte* data = zeros)
        {
            var image = new Image { Data = data, Width = _pageWidth, Height = _pageHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _shelfX = _shelfY = _shelfHeight = 0;
        Log.Write($"Glyph atlas {_fileName} {Size} px: {_pageWidth}x{_pageHeight}, page {_pages.Count}");
    }

    public void Dispose()
    {
        foreach (var p in _pages) RL.UnloadTexture(p);
        _pages.Clear();
        _glyphs.Clear();
    }
}
