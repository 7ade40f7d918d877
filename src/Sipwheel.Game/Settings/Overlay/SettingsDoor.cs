using Sipwheel.Game.Content;
using Sipwheel.Game.HowToPlay;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Settings.Overlay;

/// <summary>The way into the settings from a screen: its gear button, F2 and the pad's Select (which is F2).</summary>
public sealed class SettingsDoor : GameController, IKeyHandler
{
    /// <summary>The screen's gear button.</summary>
    public Button? Gear;

    protected override void Created() => Gear?.AddListener(Open);

    public void Open() => OpenIn(Engine);

    /// <summary>The settings, whose "How to play" opens the page over them.</summary>
    public static SettingsOverlay OpenIn(Engine engine) => SettingsOverlay.Open(engine, () => HowToPlayPage.Open(engine));

    public bool OnKey(Key key)
    {
        if (key != Key.F2) return false;
        Open();
        return true;
    }
}
