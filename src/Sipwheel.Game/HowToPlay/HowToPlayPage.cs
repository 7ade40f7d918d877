using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.HowToPlay;

/// <summary>
/// The one page that teaches the game: who reads the card, what a sip is, that any card can be passed, the keys
/// and pad buttons. It opens only when asked for, from the roster or the settings; once opened, the roster's
/// button stops standing out.
/// </summary>
public sealed class HowToPlayPage : GameController, IKeyHandler
{
    public Button Close = null!;
    public Label Text = null!;

    /// <summary>The page on screen, if any.</summary>
    public static HowToPlayPage? LiveIn(Engine engine) =>
        engine.FindControllers<HowToPlayPage>().FirstOrDefault(p => !p.Element.IsDestroying);

    /// <summary>Opens the page in front of everything on the current screen.</summary>
    public static HowToPlayPage Open(Engine engine)
    {
        if (LiveIn(engine) is { } open) return open;
        var page = HowToPlayLayout.Build(engine.ScreenRoot ?? engine.Root);
        page.Element.SetAsLastSibling();
        return page;
    }

    /// <summary>Closed with its button, Escape, Enter or Space.</summary>
    public Action? OnClosed;

    protected override void Created()
    {
        PlayerSettings.Of(Engine).HowToPlaySeen = true;
        Close.AddListener(Hide);
    }

    // The page sit over the screen: while they show, no field under them has the keyboard; the one that had
    // it gets it back when they close.
    private IFocusable? _heldFocus;

    protected override void Frame()
    {
        // Closing, it hands the keyboard back in this frame.
        if (Engine.FocusedField == null || Element.IsDestroying) return;
        _heldFocus = Engine.FocusedField;
        Engine.SetFocus(null);
    }

    public void Hide()
    {
        if (Element.IsDestroying) return;
        Element.Destroy();
        if (_heldFocus != null && _heldFocus is Component { Element.IsDestroying: false }) Engine.SetFocus(_heldFocus);
        OnClosed?.Invoke();
    }

    public bool OnKey(Key key)
    {
        if (key is Key.Escape or Key.Enter or Key.Space or Key.F2) Hide();
        return key is not (Key.Up or Key.Down or Key.Left or Key.Right);
    }
}
