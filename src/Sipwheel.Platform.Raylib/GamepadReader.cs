using Raylib_cs;
using Sipwheel.Platform.Input;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The pads the window library sees (the first four): the buttons that went down, and the left stick as a
/// d-pad (a push counts once it leans past the threshold, and again only after it came back). The library
/// tells a press only until its next poll of events, and the window polls several times between two frames
/// while it sleeps, so every poll is read and the presses are kept for the next frame.
/// </summary>
internal sealed class GamepadReader
{
    private const int Pads = 4;

    private static readonly (GamepadButton Raw, PadButton Button)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    private readonly PadButton?[] _stick = new PadButton?[Pads];
    private readonly HashSet<PadButton> _pressed = new();

    /// <summary>Reads what the last poll of events brought; true when a button went down.</summary>
    public bool Poll()
    {
        var before = _pressed.Count;
        for (var pad = 0; pad < Pads; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) { _stick[pad] = null; continue; }
            foreach (var (raw, button) in Buttons)
                if (RL.IsGamepadButtonPressed(pad, raw)) _pressed.Add(button);
            var leaning = PadMapping.StickDirection(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), _stick[pad]);
            if (leaning != null && leaning != _stick[pad]) _pressed.Add(leaning.Value);
            _stick[pad] = leaning;
        }
        return _pressed.Count > before;
    }

    /// <summary>Hands the presses kept since the last frame to this frame.</summary>
    public void Read(InputFrame frame)
    {
        Poll();
        frame.PadPressed.UnionWith(_pressed);
        _pressed.Clear();
    }
}
