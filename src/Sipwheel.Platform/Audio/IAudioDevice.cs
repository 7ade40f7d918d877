namespace Sipwheel.Platform.Audio;

/// <summary>A loaded sound clip. Hosts keep their native handle in <see cref="HostHandle"/>.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, double lengthSeconds)
    {
        Name = name;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }
    public double LengthSeconds { get; }
    public object? HostHandle { get; set; }
}

/// <summary>The sound output. Without a device everything here is a silent no-op.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    SoundClip? LoadClip(string filePath);
    void Play(SoundClip clip, float volume);

    /// <summary>Changes the volume of a clip that may be playing, from now on.</summary>
    void SetVolume(SoundClip clip, float volume) { }

    void Stop(SoundClip clip);
    void Unload(SoundClip clip);
}

public sealed class SilentAudioDevice : IAudioDevice
{
    public bool Available => false;
    public SoundClip? LoadClip(string filePath) => File.Exists(filePath) ? new SoundClip(Path.GetFileNameWithoutExtension(filePath), 0) : null;
    public void Play(SoundClip clip, float volume) { }
    public void Stop(SoundClip clip) { }
    public void Unload(SoundClip clip) { }
}
