using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Language;

/// <summary>The confirmation after a language change: its only button starts the app again.</summary>
public sealed class LanguageConfirm : GameController, IKeyHandler
{
    public required Button Ok;
    /// <summary>What the opener does once the group confirms.</summary>
    public Action<bool>? OnConfirmed;

    public void Show(Action<bool> onConfirmed) => OnConfirmed = onConfirmed;

    protected override void Created() => Ok.AddListener(Confirm);

    // There is no way back, by key as by tap: while it shows it takes every key, so the screen under it never
    // sees Escape (or Enter, its Play). Enter presses the one button, as everywhere else.
    public bool OnKey(Key key)
    {
        if (key is Key.Enter or Key.Space) Confirm();
        return true;
    }

    public void Confirm() => OnConfirmed?.Invoke(true);
}
