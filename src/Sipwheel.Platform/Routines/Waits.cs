namespace Sipwheel.Platform.Routines;

/// <summary>Anything a routine can yield that keeps it waiting until a condition holds.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resumes after the frame has been laid out and drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
    private WaitForEndOfFrame() { }
}

/// <summary>Resumes after a number of seconds on the scaled clock (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

/// <summary>Resumes after a number of seconds on the unscaled clock.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => _condition();
}

/// <summary>Shorthands for the waits; <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static object? NextFrame => null;
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;
    public static WaitForSeconds Seconds(double seconds) => new(seconds);
    public static WaitForSecondsRealtime RealSeconds(double seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}
