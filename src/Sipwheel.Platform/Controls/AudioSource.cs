using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Controls;

/// <summary>Plays a clip at a volume; silent where there is no sound device.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? Clip { get; set; }
    private float _volume = 1f;

    /// <summary>The volume; a change reaches a clip that is already playing at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (Clip != null && PlayCount > 0 && Element?.EngineOrNull is { } engine)
                engine.Services.Audio.SetVolume(Clip, Math.Clamp(value, 0, 1));
        }
    }

    /// <summary>How many times Play was called; tests read it where no device exists.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        if (Clip == null) return;
        Engine.Services.Audio.Play(Clip, Math.Clamp(_volume, 0, 1));
    }

    public void Stop()
    {
        if (Clip != null) Engine.Services.Audio.Stop(Clip);
    }
}
