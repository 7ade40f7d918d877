using Raylib_cs;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The one-channel textures every face and size rasterise their glyphs into. A page is cut into shelves, one
/// size to a shelf; a new page is made only when the last one is full, so a long game that reaches a new text
/// size takes a shelf of a page it has already, instead of a texture of its own.
/// </summary>
internal sealed class GlyphPool : IDisposable
{
    public const int PageSize = 1024;

    private readonly List<Texture2D> _pages = new();
    private int _nextShelfY;

    public int PageCount => _pages.Count;
    public long Pixels => (long)_pages.Count * PageSize * PageSize;
    public Texture2D Page(int i) => _pages[i];

    /// <summary>A band of the given height across a page: its page and top.</summary>
    public (int Page, int Y) TakeShelf(int height)
    {
        if (_pages.Count == 0 || _nextShelfY + height > PageSize) NewPage();
        var shelf = (_pages.Count - 1, _nextShelfY);
        _nextShelfY += height;
        return shelf;
    }

    private unsafe void NewPage()
    {
        // Zeroed, so the padding round every glyph samples as empty under bilinear filtering.
        var zeros = new byte[PageSize * PageSize];
        Texture2D texture;
        fixed (byte* data = zeros)
        {
            var image = new Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _nextShelfY = 0;
        Log.Write($"Glyph atlas page {_pages.Count}: {PageSize}x{PageSize}, one channel");
    }

    public void Dispose()
    {
        foreach (var p in _pages) RL.UnloadTexture(p);
        _pages.Clear();
    }
}

/// <summary>
/// One face at one pixel size, rasterised glyph by glyph the first time text needs them, onto shelves of the
/// shared <see cref="GlyphPool"/>. Memory follows the glyphs a game really draws: a heading size holds a few dozen.
/// </summary>
internal sealed class GlyphPages
{
    public readonly record struct Glyph(int Page, Rectangle Rec, int OffsetX, int OffsetY);

    private readonly GlyphPool _pool;
    private readonly string _fileName;
    private readonly int _padding;
    private readonly int _shelfHeight;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private int _shelfPage = -1, _shelfY, _shelfX, _currentShelfHeight;

    public GlyphPages(GlyphPool pool, string fileName, int size, int padding)
    {
        _pool = pool;
        _fileName = fileName;
        Size = size;
        _padding = padding;
        // Tall enough for accented capitals and descenders of most faces.
        _shelfHeight = (int)MathF.Ceiling(size * 1.25f) + 2 * padding;
    }

    public int Size { get; }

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
        if (cellW > GlyphPool.PageSize || cellH > GlyphPool.PageSize)
        {
            Log.Write($"Glyph U+{info.Value:X4} of {_fileName} at {Size} px is larger than a page; drawn as missing");
            return;
        }
        if (_shelfPage < 0 || _shelfX + cellW > GlyphPool.PageSize || cellH > _currentShelfHeight)
        {
            _currentShelfHeight = Math.Max(_shelfHeight, cellH);
            (_shelfPage, _shelfY) = _pool.TakeShelf(_currentShelfHeight);
            _shelfX = 0;
        }
        var rec = new Rectangle(_shelfX + _padding, _shelfY + _padding, w, h);
        // The rasteriser gives 8-bit coverage, the page's own format.
        RL.UpdateTextureRec(_pool.Page(_shelfPage), rec, info.Image.Data);
        _glyphs[info.Value] = new Glyph(_shelfPage, rec, info.OffsetX, info.OffsetY);
        _shelfX += cellW;
    }
}
