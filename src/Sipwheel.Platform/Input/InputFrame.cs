using System.Numerics;

namespace Sipwheel.Platform.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Enter, Escape, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What the host saw of the user in one frame. Positions are in window pixels.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerDown;
    public bool PointerPressed;
    public bool PointerReleased;
    public float WheelDelta;

    /// <summary>Characters typed this frame, as Unicode code points, in order.</summary>
    public readonly List<int> Typed = new();

    /// <summary>Keys that went down this frame (including key repeats for editing keys).</summary>
    public readonly HashSet<Key> KeysPressed = new();

    /// <summary>Game pad buttons that went down this frame (any pad); the engine reads them as their keys.</summary>
    public readonly HashSet<PadButton> PadPressed = new();

    /// <summary>Text pasted this frame (Ctrl+V), if any.</summary>
    public string? Paste;

    /// <summary>Paths of the files dropped onto the window this frame, in order.</summary>
    public readonly List<string> DroppedFiles = new();

    /// <summary>Ctrl (or the command key) is held this frame; a held key, so <see cref="Clear"/> keeps it.</summary>
    public bool Control;

    /// <summary>Shift is held this frame (Shift+Tab goes back); held like <see cref="Control"/>.</summary>
    public bool Shift;

    public void Clear()
    {
        PointerPressed = PointerReleased = false;
        WheelDelta = 0;
        Typed.Clear();
        KeysPressed.Clear();
        PadPressed.Clear();
        Paste = null;
        DroppedFiles.Clear();
    }
}

/// <summary>The input of the current frame as controllers see it (canvas coordinates).</summary>
public sealed class InputState
{
    internal InputFrame Frame = new();

    /// <summary>Pointer position on the canvas, in reference units.</summary>
    public Vector2 Pointer { get; internal set; }
    public bool PointerDown => Frame.PointerDown;
    public bool PointerPressed => Frame.PointerPressed;
    public bool PointerReleased => Frame.PointerReleased;

    public bool KeyPressed(Key key) => Frame.KeysPressed.Contains(key);

    /// <summary>Paths of the files dropped onto the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => Frame.DroppedFiles;

    /// <summary>A pad button was pressed this frame (its key is among the keys too).</summary>
    public bool AnyPadPressed => Frame.PadPressed.Count > 0;

    public bool AnyKeyPressed => Frame.KeysPressed.Count > 0;

    /// <summary>Ctrl (or the command key) is held, for shortcuts such as Ctrl+A.</summary>
    public bool ControlDown => Frame.Control;

    /// <summary>True when a text field has the keyboard; key shortcuts should then stay quiet.</summary>
    public bool TextFieldFocused { get; internal set; }

    /// <summary>This frame's keys went to the text field that had the keyboard when they arrived.</summary>
    public bool KeysTakenByField { get; internal set; }

    /// <summary>
    /// A key meant as a shortcut: never while a text field has (or just had) the keyboard, except Escape and
    /// F2 (the settings), which type nothing and always act. Enter in a field ends its editing instead; the
    /// field's handlers act on it.
    /// </summary>
    public bool ShortcutPressed(Key key) =>
        KeyPressed(key) && (key is Key.Escape or Key.F2 || (!KeysTakenByField && !TextFieldFocused));
}

/// <summary>
/// A controller that takes keyboard shortcuts. Each frame every shortcut goes to the active handlers from
/// the topmost (drawn last) down, until one answers true: an overlay sees a key before the screen under it.
/// </summary>
public interface IKeyHandler
{
    bool OnKey(Key key);
}
