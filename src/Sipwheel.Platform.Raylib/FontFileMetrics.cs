/*
 * Turns the bytes of a font file into lookups from codepoint to advance width. Parse walks the
 * table directory to find the four tables it needs, reads the scale and vertical extent, and has
 * ReadCmap build the codepoint-to-glyph map. Advance then chains the two lookups, codepoint to
 * glyph and glyph to width. Results are in font units, so a caller scales them by size /
 * UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// Horizontal metrics read straight from a TrueType or CFF OpenType file: the character map, advance widths
/// and the vertical extent. Measuring from font units (not from a rasterised atlas, whose advances are
/// rounded to whole pixels at one size) keeps layout identical at every size the text is drawn at.
/// </summary>
public sealed class FontFileMetrics
{
    /// <summary>
    /// Codepoints that the font maps to glyph 0, its missing-glyph slot, are left out, so HasGlyph
    /// is false for them.
    /// </summary>
    private readonly Dictionary<int, ushort> _cmap;
    private readonly ushort[] _advances;

    private FontFileMetrics(Dictionary<int, ushort> cmap, ushort[] advances, int unitsPerEm, short ascender, short descender, short lineGap)
    {
        UnitsPerEm = unitsPerEm;
        _cmap = cmap;
        _advances = advances;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline (hhea), positive.</summary>
    public short Ascender { get; }

    /// <summary>Font units below the baseline (hhea), negative.</summary>
    public short Descender { get; }
    public short LineGap { get; }

    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => _cmap.Keys;

    /// <summary>Advance of a codepoint in font units; 0 when the font lacks it.</summary>
    public int Advance(int codepoint)
    {
        if (!_cmap.TryGetValue(codepoint, out var glyph)) return 0;
        if (_advances.Length == 0) return 0;
        // The width table may stop early, and later glyphs then share its last entry, as in
        // monospaced fonts: with 3 widths, glyph 10 takes the third.
        return glyph < _advances.Length ? _advances[glyph] : _advances[^1];
    }

    public static FontFileMetrics Load(string path) => Parse(File.ReadAllBytes(path));

    public static FontFileMetrics Parse(byte[] data)
    {
        var d = data.AsSpan();
        var version = U32(d, 0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("not a TrueType or OpenType font");
        int numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            // A 12-byte header comes before 16-byte records, so the third record (i = 2) starts at
            // 44; its table offset, counted from the start of the file, is 8 bytes in.
            var rec = 12 + 16 * i;
            var tag = U32(d, rec);
            var offset = (int)U32(d, rec + 8);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("font lacks head, hhea, hmtx or cmap");
        int upem = U16(d, head + 18);
        if (upem == 0) throw new InvalidDataException("font has no units per em");
        // The cast restores the sign of a value read as unsigned: 0xFF38 becomes -200.
        var ascender = (short)U16(d, hhea + 4);
        var descender = (short)U16(d, hhea + 6);
        var lineGap = (short)U16(d, hhea + 8);
        int numHMetrics = U16(d, hhea + 34);
        var advances = new ushort[numHMetrics];
        // Each entry is 4 bytes, the advance followed by a side bearing that is skipped here.
        for (var i = 0; i < numHMetrics; i++) advances[i] = U16(d, hmtx + 4 * i);
        return new FontFileMetrics(ReadCmap(d, cmap), advances, upem, ascender, descender, lineGap);
    }

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var offset = cmap + (int)U32(d, rec + 4);
            int format = U16(d, offset);
            // Prefer the full-repertoire Unicode tables, then the BMP ones.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of equally ranked subtables and leaves best at
            // -1 when none is supported.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        var map = new Dictionary<int, ushort>();
        if (U16(d, best) == 12)
        {
            var groups = (int)U32(d, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + 12 * g;
                var start = (int)U32(d, p);
                var end = (int)U32(d, p + 4);
                var glyph = (int)U32(d, p + 8);
                // Glyphs run in step with codepoints: a group starting at 65 with glyph 36 gives
                // 67 glyph 38. The upper bound stops the loop at the last Unicode codepoint.
                for (var c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) map[c] = (ushort)(glyph + (c - start));
            }
        }
        else
        {
            var segX2 = U16(d, best + 6);
            var ends = best + 14;
            // Format 4 stores parallel arrays of segX2 bytes each, with 2 padding bytes after the
            // first. With segX2 = 8 they start at 14, 24, 32 and 40 from the subtable.
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var rangeOffsets = deltas + segX2;
            for (var s = 0; s < segX2 / 2; s++)
            {
                int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
                var delta = (short)U16(d, deltas + 2 * s);
                int ro = U16(d, rangeOffsets + 2 * s);
                // 0xFFFF belongs to the closing segment that the format requires and is not a
                // character.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // The mask makes the sum wrap at 65536, as the format demands: codepoint 65
                    // with delta -29 gives glyph 36.
                    if (ro == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from its own position in the array, so for s =
                        // 1, ro = 4 and the third codepoint the glyph lies at rangeOffsets + 2 + 4
                        // + 4.
                        var at = rangeOffsets + 2 * s + ro + 2 * (c - start);
                        glyph = U16(d, at);
                        // Zero means missing and must stay zero; adding delta would turn it into a
                        // real glyph.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) map[c] = (ushort)glyph;
                }
            }
        }
        return map;
    }

    /// <summary>
    /// Font files are big-endian whatever the machine, and Slice throws when a read would pass the
    /// end of the data.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
