using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.Language;

/// <summary>The confirmation after a language change: its only button closes the app.</summary>
public sealed class LanguageConfirm : GameController
{
    public Action<bool>? action;

    public void Show(Action<bool> _action) => action = _action;

    protected override void Created()
    {
        var ok = Find<Button>("Panel/OkButton");
        if (ok != null) ok.AddListener(Ok);
        else Log.Write("The language confirmation has no OkButton");
    }

    // Enter confirms, as everywhere else; there is no way back, so Escape does nothing here.
    protected override void Frame()
    {
        if (Engine.Input.KeyPressed(Key.Enter) && !Engine.Input.TextFieldFocused) Ok();
    }

    public void Ok() => action?.Invoke(true);
}
