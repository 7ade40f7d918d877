namespace Sipwheel.Game.Settings;

/// <summary>The window's full screen, as the desktop host offers it; absent headless.</summary>
public sealed class FullScreenSwitch(Func<bool> isOn, Action toggle)
{
    public bool IsOn => isOn();

    public void Set(bool on)
    {
        if (on != isOn()) toggle();
    }
}
