using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Platform.Services;

/// <summary>
/// Everything the game reaches outside its own scene tree, held by the engine. The game adds its own
/// services (typed by the game, unknown to the engine) with <see cref="Provide{T}"/>.
/// </summary>
public sealed class PlatformServices
{
    private readonly Dictionary<Type, object> _parts = new();

    public required IPreferenceStore Prefs { get; init; }
    public required IDataFolder Files { get; init; }
    public required ILocalization Localization { get; init; }
    public required IWebClient Web { get; init; }
    public required IOutsideServices Outside { get; init; }
    public IAnalyticsClient Analytics { get; set; } = new RecordingAnalyticsClient();
    public IPushClient Push { get; set; } = new RecordingPushClient();
    public IAudioDevice Audio { get; set; } = new SilentAudioDevice();


    /// <summary>Adds (or replaces) a service of the game's own, found again by its type.</summary>
    public void Provide<T>(T service) where T : class => _parts[typeof(T)] = service;

    /// <summary>Takes back a service of the game's own, only when it is still the one provided.</summary>
    public void Withdraw<T>(T service) where T : class
    {
        if (_parts.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _parts.Remove(typeof(T));
    }

    public T? TryGet<T>() where T : class => _parts.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is provided to these services.");
}
