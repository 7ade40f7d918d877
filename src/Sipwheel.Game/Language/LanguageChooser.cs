using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Language;

/// <summary>The language chooser: one button per language, named after it; the background closes it.</summary>
public sealed class LanguageChooser : GameController, IKeyHandler
{
    /// <summary>The dimmed background behind the panel: a tap on it closes the chooser.</summary>
    public required Button Close;
    /// <summary>One button per language, each element named after its language.</summary>
    public required Button[] Languages;
    /// <summary>What the opener does with the language picked, or with the current one when the chooser is closed.</summary>
    public Action<string>? OnChosen;
    private bool _done;

    public void Show(Action<string> onChosen) => OnChosen = onChosen;

    protected override void Created()
    {
        foreach (var button in Languages)
        {
            var language = button.Element.Name;
            button.AddListener(() => ChangeLanguage(language));
        }
        Close.AddListener(Back);
    }

    // Escape is the way out, as on every overlay; the screen under the chooser never sees it.
    public bool OnKey(Key key)
    {
        if (key != Key.Escape) return false;
        Back();
        return true;
    }

    public void ChangeLanguage(string language) => Finish(language);

    public void Back() => Finish(Engine.Services.Localization.CurrentLanguage);

    private void Finish(string language)
    {
        // A second tap in the same frame must not apply the choice twice.
        if (_done) return;
        _done = true;
        OnChosen?.Invoke(language);
        Element.Destroy();
    }
}
