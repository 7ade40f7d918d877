using System.Globalization;
using System.Threading.RateLimiting;

namespace Sipwheel.Server.Endpoints;

/// <summary>
/// Bounds the writes of one writer id, one device id, or (for likes, which name neither) one address. A group at a
/// table writes a few times a minute; one id writing in a loop is refused with 429 and when to try again.
/// </summary>
internal sealed class WriteLimits : IDisposable
{
    /// <summary>Writes a minute one key keeps up, and how many it may make at once after a quiet spell.</summary>
    public const int PerMinute = 60, Burst = 120;

    private readonly PartitionedRateLimiter<string>? _limiter;

    public WriteLimits(bool enabled)
    {
        if (!enabled) return;
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Burst,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / PerMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>Counts one write of <paramref name="key"/>, or refuses it with 429 and Retry-After.</summary>
    public void Take(HttpContext ctx, string kind, string key)
    {
        if (_limiter is null) return;
        using var lease = _limiter.AttemptAcquire(kind + ":" + key);
        if (lease.IsAcquired) return;
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        ctx.Response.OnStarting(() =>
        {
            ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return Task.CompletedTask;
        });
        throw new InputException(429, $"too many writes: try again in {seconds} s");
    }

    public void Dispose() => _limiter?.Dispose();
}
