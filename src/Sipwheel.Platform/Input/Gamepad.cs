namespace Sipwheel.Platform.Input;

/// <summary>The buttons of a game pad the game listens to, by where they sit (A is the bottom face button).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// A pad plays as the keyboard does: each button stands for a key, so every screen's shortcuts and the focus
/// ring serve both. A and Start are Enter (the main button, Next), B is Escape (the way back), the d-pad and
/// the left stick are the arrows (the focus; like and dislike on the game screen), X is P (the countdown's
/// pause and go on), Y is Backspace (the game's pass), Select (Back) is F2 (the settings).
/// </summary>
public static class PadMapping
{
    public static Key KeyFor(PadButton button) => button switch
    {
        PadButton.A or PadButton.Start => Key.Enter,
        PadButton.B => Key.Escape,
        PadButton.Back => Key.F2,
        PadButton.X => Key.P,
        PadButton.Y => Key.Backspace,
        PadButton.Up => Key.Up,
        PadButton.Down => Key.Down,
        PadButton.Left => Key.Left,
        PadButton.Right => Key.Right,
        _ => Key.None,
    };

    /// <summary>How far the stick must lean (of 1) to count as a push of the d-pad; it must come back under half of it first.</summary>
    public const float StickThreshold = 0.6f;

    /// <summary>
    /// Where the stick leans as a d-pad direction: past <see cref="StickThreshold"/> on its main axis,
    /// or still the held one until it comes back under half of it.
    /// </summary>
    public static PadButton? StickDirection(float x, float y, PadButton? held)
    {
        var threshold = StickThreshold;
        if (held != null)
        {
            var along = held switch { PadButton.Left => -x, PadButton.Right => x, PadButton.Up => -y, _ => y };
            if (along >= threshold / 2) return held;
        }
        if (Math.Max(Math.Abs(x), Math.Abs(y)) < threshold) return null;
        return Math.Abs(x) >= Math.Abs(y) ? (x < 0 ? PadButton.Left : PadButton.Right) : (y < 0 ? PadButton.Up : PadButton.Down);
    }
}
