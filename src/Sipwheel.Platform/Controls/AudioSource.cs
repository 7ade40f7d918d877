using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Controls;

/// <summary>Plays a clip at a volume; silent where there is no sound device.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>How many times Play was called; tests read it where no device exists.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        if (Clip == null) return;
        Engine.Services.Audio.Play(Clip, Math.Clamp(Volume, 0, 1));
    }

    public void Stop()
    {
        if (Clip != null) Engine.Services.Audio.Stop(Clip);
    }
}
