/*
 * Checks SecureRandom by sampling, since random output has no fixed expected value. Below(n) must
 * stay within 0 to n - 1, spread evenly and refuse n below 1, while GetBytes and Fill must write
 * the whole buffer.
 */
using Sipwheel.Platform.Services;

namespace Sipwheel.Platform.Tests.Services;

public class SecureRandomTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void Below_stays_in_its_range(int n)
    {
        for (var i = 0; i < 500; i++)
            Assert.InRange(SecureRandom.Below(n), 0, n - 1);
    }

    [Fact]
    public void Below_gives_every_value_about_equally_often()
    {
        var counts = new int[9];
        for (var i = 0; i < 9000; i++) counts[SecureRandom.Below(9)]++;
        // The standard deviation is about 30, so the margin of 180 is six deviations and a fair
        // generator practically never fails here.
        Assert.All(counts, c => Assert.InRange(c, 820, 1180)); // 1000 expected each
    }

    [Fact]
    public void Bytes_differ_from_call_to_call_and_fill_the_whole_span()
    {
        var a = SecureRandom.GetBytes(32);
        // Two equal 32-byte results would have a chance of 1 in 2^256.
        var b = SecureRandom.GetBytes(32);
        Assert.NotEqual(a, b);
        var big = new byte[4096];
        SecureRandom.Fill(big);
        // Every 256-byte stretch holds something other than zeros: nothing was left unwritten.
        Assert.All(big.Chunk(256), chunk => Assert.Contains(chunk, x => x != 0));
        Assert.Empty(SecureRandom.GetBytes(0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_empty_range_is_refused(int n) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SecureRandom.Below(n));
}
