using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Settings;

/// <summary>How long the draw plays before a card.</summary>
public enum DrawLength
{
    Full,
    /// <summary>About a second and a half.</summary>
    Short,
    /// <summary>The chosen players at once, from the second turn on (the first shows the group how it goes).</summary>
    None,
}

/// <summary>How a card's countdown runs.</summary>
public enum TimerPace
{
    Normal,
    /// <summary>Twice the card's time.</summary>
    Relaxed,
    /// <summary>No countdown: the card alone.</summary>
    Off,
}

/// <summary>
/// The group's own choices from the settings overlay, kept in the preferences under their own keys (a file
/// without them reads as the defaults, a value out of range as its default) and read afresh on each use.
/// </summary>
public sealed class PlayerSettings(IPreferenceStore prefs)
{
    /// <summary>The sound switch, shared with the draw's own button.</summary>
    public const string SoundKey = "Sound_State";
    public const string VolumeKey = "Settings_Volume";
    public const string TextSizeKey = "Settings_TextSize";
    public const string ReducedMotionKey = "Settings_ReducedMotion";
    public const string DrawKey = "Settings_Draw";
    public const string TimersKey = "Settings_Timers";
    public const string KeyHintsKey = "Settings_KeyHints";
    public const string HowToPlaySeenKey = "Settings_HowToPlaySeen";

    /// <summary>The volume's steps, in percent.</summary>
    public static readonly int[] Volumes = [25, 50, 75, 100];
    /// <summary>As loud as the game has always been.</summary>
    public const int DefaultVolume = 100;

    /// <summary>The text size's three steps: how much larger than designed.</summary>
    public static readonly float[] TextScales = [1f, 1.15f, 1.3f];

    /// <summary>The short draw's spin and the hold on the chosen players after it (about 1.5 s in all).</summary>
    public const double ShortSpinSeconds = 0.6, ShortHoldSeconds = 0.9;

    public static PlayerSettings Of(Engine engine) => new(engine.Services.Prefs);

    private int Read(string key, int fallback, int count)
    {
        var v = prefs.GetInt(key, fallback);
        return v >= 0 && v < count ? v : fallback;
    }

    private bool Flag(string key, bool fallback) => prefs.HasKey(key) ? prefs.GetInt(key, fallback ? 1 : 0) != 0 : fallback;

    public bool Sound
    {
        get => Flag(SoundKey, true);
        set => prefs.SetInt(SoundKey, value ? 1 : 0);
    }

    /// <summary>The volume in percent, one of <see cref="Volumes"/>.</summary>
    public int Volume
    {
        get => prefs.GetInt(VolumeKey, DefaultVolume) is var v && Volumes.Contains(v) ? v : DefaultVolume;
        set => prefs.SetInt(VolumeKey, Volumes.Contains(value) ? value : DefaultVolume);
    }

    /// <summary>What every sound is multiplied by: nothing with the sound off.</summary>
    public float Loudness => Sound ? Volume / 100f : 0f;

    /// <summary>0 (as designed), 1 or 2 (the largest).</summary>
    public int TextSize
    {
        get => Read(TextSizeKey, 0, TextScales.Length);
        set => prefs.SetInt(TextSizeKey, Math.Clamp(value, 0, TextScales.Length - 1));
    }

    public float TextScale => TextScales[TextSize];

    /// <summary>No spin and no flashes.</summary>
    public bool ReducedMotion
    {
        get => Flag(ReducedMotionKey, false);
        set => prefs.SetInt(ReducedMotionKey, value ? 1 : 0);
    }

    public DrawLength Draw
    {
        get => (DrawLength)Read(DrawKey, 0, 3);
        set => prefs.SetInt(DrawKey, (int)value);
    }

    public TimerPace Timers
    {
        get => (TimerPace)Read(TimersKey, 0, 3);
        set => prefs.SetInt(TimersKey, (int)value);
    }

    /// <summary>The small key hints on the game screen.</summary>
    public bool KeyHints
    {
        get => Flag(KeyHintsKey, true);
        set => prefs.SetInt(KeyHintsKey, value ? 1 : 0);
    }

    /// <summary>"How to play" was opened once: its roster button stops standing out.</summary>
    public bool HowToPlaySeen
    {
        get => Flag(HowToPlaySeenKey, false);
        set => prefs.SetInt(HowToPlaySeenKey, value ? 1 : 0);
    }

    /// <summary>The draw that turn <paramref name="turn"/> (1 the first) plays: reduced motion never spins.</summary>
    public DrawLength DrawFor(int turn)
    {
        if (ReducedMotion) return DrawLength.None;
        var draw = Draw;
        return draw == DrawLength.None && turn <= 1 ? DrawLength.Short : draw;
    }

    /// <summary>A card's countdown in seconds at the chosen pace; 0 shows the card without one.</summary>
    public int TimerSeconds(int cardSeconds) => cardSeconds < 1 ? 0 : Timers switch
    {
        TimerPace.Relaxed => cardSeconds * 2,
        TimerPace.Off => 0,
        _ => cardSeconds,
    };

    /// <summary>Puts what lives in the engine into effect: the text size and every sound's loudness.</summary>
    public void Apply(Engine engine)
    {
        engine.TextScale = TextScale;
        (engine.Services.Audio as SettingsAudio)?.Refresh();
    }
}
