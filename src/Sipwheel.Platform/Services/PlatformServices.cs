using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Platform.Services;

/// <summary>
/// Everything the game reaches outside its own scene tree. One set is live at a time (the running engine's);
/// the game's static helpers reach it through <see cref="Current"/>.
/// </summary>
public sealed class PlatformServices
{
    public required IPreferenceStore Prefs { get; init; }
    public required IDataFolder Files { get; init; }
    public required ILocalization Localization { get; init; }
    public required IWebClient Web { get; init; }
    public required IOutsideServices Outside { get; init; }
    public IAnalyticsClient Analytics { get; set; } = new RecordingAnalyticsClient();
    public IPushClient Push { get; set; } = new RecordingPushClient();
    public IAudioDevice Audio { get; set; } = new SilentAudioDevice();

    /// <summary>Named settings of the deployment (store URL, support address, ...), read-only for the game.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    private static PlatformServices? _current;

    public static PlatformServices Current
    {
        get => _current ?? throw new InvalidOperationException("No platform services are live; start an engine first.");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;
}
