using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Ui;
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
        // Over everything, the settings and the draw included, and through a change of screen.
        var page = HowToPlayLayout.Build(engine.Root);
        engine.KeepAcrossScreens(page.Element);
        page.Element.SetAsLastSibling();
        return page;
    }

    protected override void Created()
    {
        PlayerSettings.Of(Engine).HowToPlaySeen = true;
        Close.AddListener(Hide);
    }

    private readonly HeldFieldFocus _fieldFocus = new();

    protected override void Frame()
    {
        if (!Element.IsDestroying && Element.Parent?.Children[^1] != Element) Element.SetAsLastSibling();
        // Closing, it hands the keyboard back in this frame.
        if (!Element.IsDestroying) _fieldFocus.Hold(Engine);
    }

    public void Hide()
    {
        if (Element.IsDestroying) return;
        Element.Destroy();
        _fieldFocus.GiveBack(Engine);
    }

    // Closed with its button, Escape, Enter, Space or F2; the screen under it sees no key but the arrows.
    public bool OnKey(Key key)
    {
        if (key is Key.Escape or Key.Enter or Key.Space or Key.F2) Hide();
        return key is not (Key.Up or Key.Down or Key.Left or Key.Right);
    }
}
