/*
 * Decodes sound files into clips and plays, stops and frees them through a device opened in the
 * constructor. LoadClip keeps each decoded sound in a private Handle on the clip's HostHandle, and
 * the other calls reach the sound through it, so a clip without one is ignored. Clips with a
 * handle stay in _loaded until Unload or Dispose.
 */
using Raylib_cs;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// Sound through Raylib's audio device. When the device cannot be opened the game runs silent: clips are
/// still handed out (so the game's code paths stay the same) but play nothing.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<SoundClip> _loaded = new();
    private bool _open;

    public RaylibAudioDevice(bool open = true)
    {
        if (!open) return;
        try
        {
            RL.InitAudioDevice();
            _open = RL.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Write($"Audio device could not be opened: {e.Message}");
            _open = false;
        }
        if (!_open) Log.Write("No audio device: the game runs silent");
    }

    public bool Available => _open;

    /// <summary>
    /// Null means the file does not exist; a file that cannot be decoded gives a clip of length 0
    /// with no handle.
    /// </summary>
    public SoundClip? LoadClip(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        var name = Path.GetFileNameWithoutExtension(filePath);
        if (!_open) return new SoundClip(name, 0);
        var sound = RL.LoadSound(filePath);
        if (!RL.IsSoundValid(sound))
        {
            Log.Write($"Sound {filePath} could not be decoded");
            return new SoundClip(name, 0);
        }
        // Length is frames over rate: 88200 frames at 44100 give 2 seconds. A rate of 0 counts as
        // 44100, which avoids dividing by zero.
        var rate = sound.Stream.SampleRate == 0 ? 44100 : sound.Stream.SampleRate;
        var clip = new SoundClip(name, sound.FrameCount / (double)rate) { HostHandle = new Handle(sound) };
        _loaded.Add(clip);
        return clip;
    }

    public void Play(SoundClip clip, float volume)
    {
        if (!_open || clip.HostHandle is not Handle h || h.Unloaded) return;
        RL.SetSoundVolume(h.Sound, Math.Clamp(volume, 0, 1));
        RL.PlaySound(h.Sound);
    }

    public void SetVolume(SoundClip clip, float volume)
    {
        if (!_open || clip.HostHandle is not Handle h || h.Unloaded) return;
        RL.SetSoundVolume(h.Sound, Math.Clamp(volume, 0, 1));
    }

    public void Stop(SoundClip clip)
    {
        if (!_open || clip.HostHandle is not Handle h || h.Unloaded) return;
        RL.StopSound(h.Sound);
    }

    public void Unload(SoundClip clip)
    {
        if (clip.HostHandle is not Handle h || h.Unloaded) return;
        if (_open) RL.UnloadSound(h.Sound);
        // Callers may still hold the clip, so the flag turns a later Play or second Unload into a
        // no-op.
        h.Unloaded = true;
        _loaded.Remove(clip);
    }

    /// <summary>Unloads every clip and closes the device.</summary>
    public void Dispose()
    {
        // Loops over a copy because Unload removes from _loaded, and frees sounds while the device
        // is still open.
        foreach (var clip in _loaded.ToArray()) Unload(clip);
        if (_open) RL.CloseAudioDevice();
        _open = false;
    }

    private sealed class Handle(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public bool Unloaded { get; set; }
    }
}
