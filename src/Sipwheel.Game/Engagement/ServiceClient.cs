namespace Sipwheel.Game.Engagement;

/// <summary>Timing shared by our own service clients (analytics, push); tests shorten it.</summary>
public abstract record ServiceClientOptions
{
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait between two attempts while the service cannot be reached.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(2);
}

/// <summary>The wait between failed attempts: the first delay, then doubling up to a cap; a success starts over.</summary>
public sealed class RetryBackoff(TimeSpan first, TimeSpan max)
{
    public TimeSpan Delay { get; private set; } = TimeSpan.Zero;

    /// <summary>Records a failed attempt and gives the wait before the next one.</summary>
    public TimeSpan Failed()
    {
        Delay = Delay == TimeSpan.Zero ? first : TimeSpan.FromTicks(Math.Min(Delay.Ticks * 2, max.Ticks));
        return Delay;
    }

    public void Succeeded() => Delay = TimeSpan.Zero;
}

/// <summary>What the analytics and push clients share when they talk to the service.</summary>
internal static class ServiceHttp
{
    /// <summary>
    /// A client that follows no redirect (the service never sends one) and gives up after the time-out. Every
    /// exchange names the device, so each carries its secret; the client talks to the service only.
    /// </summary>
    public static HttpClient Create(HttpMessageHandler? handler, TimeSpan timeout, DeviceSecret secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true) { Timeout = timeout };
        http.DefaultRequestHeaders.Add(DeviceIdentity.SecretHeader, secret.Value);
        return http;
    }

    /// <summary>A refusal that sending again will not change (4xx other than time-out and too many requests).</summary>
    public static bool IsFinalRefusal(int status) => status is >= 400 and < 500 and not (408 or 429);

    /// <summary>An answer cut to a length fit for one log line.</summary>
    public static string Shorten(string s) => s.Length > 200 ? s[..200] + "…" : s;
}
