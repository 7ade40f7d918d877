using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Language;

/// <summary>The confirmation after a language change: its only button starts the app again.</summary>
public sealed class LanguageConfirm : GameController
{
    public required Button Ok;
    /// <summary>What the opener does once the group confirms.</summary>
    public Action<bool>? OnConfirmed;

    public void Show(Action<bool> onConfirmed) => OnConfirmed = onConfirmed;

    protected override void Created() => Ok.AddListener(Confirm);

    // Enter confirms, as everywhere else; there is no way back, so Escape does nothing here.
    protected override void Frame()
    {
        if (Engine.Input.KeyPressed(Key.Enter) && !Engine.Input.TextFieldFocused) Confirm();
    }

    public void Confirm() => OnConfirmed?.Invoke(true);
}
