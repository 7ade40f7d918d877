/*
 * Loads the game's images and sounds from the repository and checks what players would see or
 * hear: image size, transparency, icon colour, sound format, length and loudness. Most paths go
 * through Res, which starts at RepoFiles.Resources, while the category icons come from the
 * content/icons folder. Images are decoded by PngPixels and judged by their pixels. Sounds are
 * read as raw bytes, and the RIFF chunks are walked by hand. The tests share no changing state, so
 * their order doesn't matter.
 */
using System.Buffers.Binary;

namespace Sipwheel.Tests.Content;

/// <summary>The pictures and sounds the game loads by resource path.</summary>
public class ResourceTests
{
    /// <summary>
    /// File names without the .png ending, looked up in the Icons folder. An icon missing from this
    /// list is not covered by the white-shape test.
    /// </summary>
    private static readonly string[] ControlIcons =
    [
        "back", "next", "like", "dislike", "sound_on", "sound_off", "play", "pause", "add", "edit", "delete",
        "on", "off", "close", "rate", "contact", "all_players", "tick",
    ];

    private static string Res(params string[] parts) => Path.Combine([RepoFiles.Resources, .. parts]);

    /// <summary>
    /// Samples the four corner pixels and needs alpha to be exactly 0, so even a faint tint in a
    /// corner fails.
    /// </summary>
    private static bool CornersTransparent(PngPixels p) =>
        new[] { p[0, 0], p[p.Width - 1, 0], p[0, p.Height - 1], p[p.Width - 1, p.Height - 1] }.All(px => px.A == 0);

    [Fact]
    public void Eleven_avatars_have_five_distinct_transparent_frames()
    {
        for (int n = 1; n <= 11; n++)
        {
            var frames = new List<byte[]>();
            for (int f = 0; f < 5; f++)
            {
                var path = Res("Room", "Characters", n.ToString(), $"sprite0{f}.png");
                var px = PngPixels.Load(path);
                Assert.Equal((256, 256), (px.Width, px.Height));
                Assert.True(CornersTransparent(px), path + ": corners not transparent");
                // The stored file bytes are kept for the comparison below, not the decoded pixels.
                frames.Add(File.ReadAllBytes(path));
            }
            // Starts at 1 because each frame is compared with the one before it, which catches an
            // animation step that shows no change.
            for (int f = 1; f < 5; f++)
                Assert.False(frames[f].SequenceEqual(frames[f - 1]), $"avatar {n}: frame {f} repeats frame {f - 1}");
        }
    }

    [Fact]
    public void Control_icons_are_white_shapes_on_transparent_128px()
    {
        foreach (var name in ControlIcons)
        {
            var px = PngPixels.Load(Res("Icons", name + ".png"));
            Assert.Equal((128, 128), (px.Width, px.Height));
            var visible = px.All().Where(p => p.A > 0).ToList();
            // Integer division makes the limit 16384 / 20 = 819, so at least 820 pixels, about 5%
            // of the image, must be visible.
            Assert.True(visible.Count > 128 * 128 / 20, name + ": almost empty");
            Assert.True(visible.Count < 128 * 128, name + ": no transparent background");
            // anti-aliased edges keep white colour with partial alpha; tinting needs white throughout
            Assert.True(visible.All(p => p.R >= 250 && p.G >= 250 && p.B >= 250), name + ": not white");
        }
    }

    [Fact]
    public void Category_icons_have_transparent_corners()
    {
        foreach (var path in Directory.GetFiles(RepoFiles.PathOf("content", "icons"), "*.png"))
            Assert.True(CornersTransparent(PngPixels.Load(path)), path);
    }

    [Theory]
    [InlineData("draw1.wav", 3.0, 4.0)]
    [InlineData("draw2.wav", 3.0, 4.0)]
    [InlineData("draw3.wav", 3.0, 4.0)]
    [InlineData("tick.wav", 0.02, 0.5)]
    public void Sounds_are_mono_16_bit_44k_pcm_of_the_right_length(string name, double minSeconds, double maxSeconds)
    {
        var bytes = File.ReadAllBytes(Res("Sounds", name));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The first chunk starts at byte 12, after "RIFF", the size and "WAVE". If no data chunk
        // is found, dataLen stays -1, the length comes out negative and the range check fails.
        int pos = 12, dataLen = -1, dataAt = 0;
        short format = 0, channels = 0, bits = 0;
        int rate = 0;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                // The chunk's content starts at pos + 8, after its id and length, so the offsets
                // 8, 10, 12 and 22 are content bytes 0, 2, 4 and 14.
                format = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 8));
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 22));
            }
            else if (id == "data") { dataLen = len; dataAt = pos + 8; break; }
            // RIFF chunks are padded to an even length that len leaves out: a 5-byte chunk moves
            // pos by 8 + 5 + 1 = 14.
            pos += 8 + len + (len & 1);
        }
        // Format 1 is plain PCM. This must hold before the next step, which divides by rate and
        // counts two bytes per sample on one channel.
        Assert.Equal((1, 1, 44100, 16), ((int)format, (int)channels, rate, (int)bits));
        // Three seconds is 3 * 44100 * 2 = 264600 data bytes.
        double seconds = dataLen / 2.0 / rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        int peak = 0;
        // The cast to int comes before Abs because the absolute value of -32768 doesn't fit in a
        // short and would throw.
        for (int i = dataAt; i + 1 < dataAt + dataLen; i += 2)
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i))));
        // The lower bound rejects a sound that is silent or very quiet. A sample of -32768 gives a
        // peak of 32768 and fails the upper bound.
        Assert.InRange(peak, 8000, 32767);
    }
}
