using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.Backend;

/// <summary>Where the four outside services live; every path is appended to these as written.</summary>
public sealed record BackendEndpoints(
    string BackendBaseUrl,
    string CategoryApiBaseUrl,
    string ContentDeliveryBaseUrl,
    string GeolocationUrl,
    string GeolocationKey)
{
    /// <summary>All four services at one address (the embedded service, a test server).</summary>
    public static BackendEndpoints AllAt(string baseUrl, string geolocationKey = "") =>
        new(baseUrl, baseUrl, baseUrl, baseUrl, geolocationKey);

    /// <summary>Keeps the geolocation key, as written and as escaped into a URL, out of every log line.</summary>
    public void KeepKeyOutOfLog()
    {
        if (GeolocationKey.Length == 0) return;
        Log.AddSecret(GeolocationKey);
        Log.AddSecret(Uri.EscapeDataString(GeolocationKey));
    }

    public override string ToString() =>
        $"backend {BackendBaseUrl}, categories {CategoryApiBaseUrl}, icons {ContentDeliveryBaseUrl}, geolocation {GeolocationUrl} (key {(GeolocationKey.Length > 0 ? "set" : "none")})";
}
