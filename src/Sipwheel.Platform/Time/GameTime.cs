namespace Sipwheel.Platform.Time;

/// <summary>
/// The clocks of the frame loop. The scaled clock advances by the frame delta times <see cref="TimeScale"/>;
/// at scale 0 it stands still, and with it tweens and second-waits, while the unscaled clock runs on.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    internal void Advance(float unscaledDelta, float clockRate = 1f)
    {
        // A stalled frame (debugger, window drag) must not jump animations by seconds.
        var d = Math.Clamp(unscaledDelta, 0f, 0.25f) * clockRate;
        UnscaledDeltaTime = d;
        DeltaTime = d * _timeScale;
        UnscaledTime += d;
        Time += DeltaTime;
        FrameCount++;
    }
}
