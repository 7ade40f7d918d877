using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Settings;

/// <summary>
/// The sound device as the game reaches it: every clip's volume is multiplied by the sound switch and the volume
/// of the settings, and a change reaches the clips already playing.
/// </summary>
public sealed class SettingsAudio(IAudioDevice device, IPreferenceStore prefs) : IAudioDevice
{
    // The volume each clip last asked for, to apply a new loudness to it.
    private readonly Dictionary<SoundClip, float> _asked = new();
    private readonly PlayerSettings _settings = new(prefs);

    public IAudioDevice Device => device;
    public bool Available => device.Available;

    /// <summary>The factor applied now.</summary>
    public float Loudness => _settings.Loudness;

    public SoundClip? LoadClip(string filePath) => device.LoadClip(filePath);

    public void Play(SoundClip clip, float volume)
    {
        _asked[clip] = volume;
        device.Play(clip, volume * Loudness);
    }

    public void SetVolume(SoundClip clip, float volume)
    {
        _asked[clip] = volume;
        device.SetVolume(clip, volume * Loudness);
    }

    public void Stop(SoundClip clip)
    {
        _asked.Remove(clip);
        device.Stop(clip);
    }

    public void Unload(SoundClip clip)
    {
        _asked.Remove(clip);
        device.Unload(clip);
    }

    /// <summary>The settings changed: the clips that may be playing take the new loudness.</summary>
    public void Refresh()
    {
        var loudness = Loudness;
        foreach (var (clip, volume) in _asked) device.SetVolume(clip, volume * loudness);
    }
}
