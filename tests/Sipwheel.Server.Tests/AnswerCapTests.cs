/*
 * Checks the limit on answer size from both sides, on a server restarted with a small cap after
 * oversized and fitting content has been put in its folders. A JSON answer and an icon over the
 * cap must become short errors, and the other endpoints must go on working.
 */
using System.Net;

namespace Sipwheel.Server.Tests;

/// <summary>No answer is larger than the service's cap, whichever endpoint makes it.</summary>
public class AnswerCapTests
{
    private const long Cap = 4096;

    [Fact]
    public async Task Answers_over_the_cap_are_refused_with_a_clear_error_and_smaller_ones_go_out_whole()
    {
        await using var s = await TestServer.CreateAsync(Backend.Sqlite);
        // The question alone has 6000 characters, which puts the content answer over the cap of
        // 4096 bytes.
        s.WritePack("en/long.json", $$"""{"category":{"id":9,"categoryId":9,"ordre":9,"title":"Long"},"chalenges":[{"id":900001,"question":"{{new string('q', 6000)}}"}]}""");
        File.WriteAllBytes(Path.Combine(s.ContentDir, "icons", "big.png"), new byte[Cap + 1]);
        // Exactly the cap still goes out, while one byte more is refused.
        File.WriteAllBytes(Path.Combine(s.ContentDir, "icons", "small.png"), new byte[Cap]);
        await s.RestartAsync(o => o.MaxAnswerBytes = Cap);

        foreach (var (status, body) in new[]
        {
            await s.PostFormAsync("/2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", "English")),
            await s.GetAsync("/Tiplark/big.png"),
        })
        {
            Assert.Equal(HttpStatusCode.InternalServerError, status);
            Assert.Equal($"answer too large (over {Cap} bytes)", body);
        }
        // One log line is expected for each of the two refusals.
        lock (s.Log) Assert.Equal(2, s.Log.Count(l => l.Contains("bytes refused", StringComparison.Ordinal)));

        var small = await s.Client.GetByteArrayAsync("Tiplark/small.png");
        Assert.Equal(Cap, small.Length);
        Assert.Equal(HttpStatusCode.OK, (await s.PostFormAsync("/api/tl/load/category/Sipwheel/en/android")).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "900001"), ("action", "like"))).Status);
        Assert.Equal((HttpStatusCode.OK, "ok"), await s.GetAsync("/health"));
    }
}
