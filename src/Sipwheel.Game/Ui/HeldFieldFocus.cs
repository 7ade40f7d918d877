using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;

namespace Sipwheel.Game.Ui;

/// <summary>
/// For a page that sits over the screen: while it shows, no field under it has the keyboard; the one that had it
/// gets it back when the page closes (unless it went with its screen meanwhile).
/// </summary>
public sealed class HeldFieldFocus
{
    private IFocusable? _held;

    /// <summary>Called every frame while the page shows: takes the keyboard from any field that has it.</summary>
    public void Hold(Engine engine)
    {
        if (engine.FocusedField == null) return;
        _held = engine.FocusedField;
        engine.SetFocus(null);
    }

    public void GiveBack(Engine engine)
    {
        if (_held is Component { Element.IsDestroying: false }) engine.SetFocus(_held);
    }
}
