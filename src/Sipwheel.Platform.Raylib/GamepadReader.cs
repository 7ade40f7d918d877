using Raylib_cs;
using Sipwheel.Platform.Input;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The pads the window library sees (the first four), read once a frame into the frame's pad buttons: the
/// buttons that went down, and the left stick as a d-pad (a push counts once it leans past the threshold, and
/// again only after it came back).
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

    public void Read(InputFrame frame)
    {
        for (var pad = 0; pad < Pads; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) { _stick[pad] = null; continue; }
            foreach (var (raw, button) in Buttons)
                if (RL.IsGamepadButtonPressed(pad, raw)) frame.PadPressed.Add(button);
            var leaning = PadMapping.StickDirection(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), _stick[pad]);
            if (leaning != null && leaning != _stick[pad]) frame.PadPressed.Add(leaning.Value);
            _stick[pad] = leaning;
        }
    }
}
