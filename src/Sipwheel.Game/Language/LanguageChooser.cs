using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.Language;

/// <summary>The language chooser: one button per language, named after it; the background closes it.</summary>
public sealed class LanguageChooser : GameController, IKeyHandler
{
    public Action<string>? action;
    private bool _done;

    public void Show(Action<string> action2) => action = action2;

    protected override void Created()
    {
        // The chooser's own container first, so that another screen element of that name cannot stand in for it.
        var container = Element.FindDeep("LanguageContainer") ?? Engine.FindByName("LanguageContainer");
        if (container == null) Log.Write("The language chooser has no LanguageContainer");
        else
            foreach (var child in container.Children)
            {
                var name = child.Name;
                child.Get<Button>()?.AddListener(() => ChangeLanguage(name));
            }

        var close = Element.Find("CloseBackgroundButton")?.Get<Button>();
        if (close != null) close.AddListener(Back);
        else Log.Write("The language chooser has no CloseBackgroundButton");
    }

    // Escape is the way out, as on every overlay; the screen under the chooser never sees it.
    public bool OnKey(Key key)
    {
        if (key != Key.Escape) return false;
        Back();
        return true;
    }

    public void ChangeLanguage(string str) => Finish(str);

    public void Back() => Finish(Engine.Services.Localization.CurrentLanguage);

    private void Finish(string str)
    {
        // A second tap in the same frame must not apply the choice twice.
        if (_done) return;
        _done = true;
        action?.Invoke(str);
        Element.Destroy();
    }
}
