using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.Language;

/// <summary>
/// The flag button: shows the current language's flag and opens the chooser. A new language is set at once;
/// the confirmation that follows only closes the app, because the content comes in a language at start-up.
/// </summary>
public sealed class LanguageButton : GameController
{
    public const string FlagTerm = "Settings/flagsprite";

    public required Button FlagButton;
    /// <summary>The current language's flag on the button.</summary>
    public required Image Flag;
    /// <summary>The chooser overlay (with a <see cref="LanguageChooser"/> controller); kept out of the live tree.</summary>
    public required Element ChooserTemplate;
    /// <summary>The confirmation overlay (with a <see cref="LanguageConfirm"/> controller); kept out of the live tree.</summary>
    public required Element ConfirmTemplate;

    public static string FlagPath(string spriteName) => "lg/" + spriteName;

    protected override void Created()
    {
        FlagButton.AddListener(ClickLanguage);
        // Read once: the flag does not change while the confirmation is up.
        var sprite = Engine.Services.Localization.GetTranslation(FlagTerm);
        Flag.Picture = Engine.Resources.GetPicture(FlagPath(sprite));
    }

    public void ClickLanguage()
    {
        var chooser = Overlay(ChooserTemplate).Require<LanguageChooser>();
        chooser.OnChosen = language =>
        {
            if (language != Engine.Services.Localization.CurrentLanguage) Confirm(language);
        };
    }

    public void Confirm(string language)
    {
        var localization = Engine.Services.Localization;
        try
        {
            localization.CurrentLanguage = language;
        }
        catch (ArgumentException e)
        {
            // A chooser button for a language the tables do not have: nothing changes.
            Log.Write($"Language not changed: {e.Message}");
            return;
        }
        var confirm = Overlay(ConfirmTemplate).Require<LanguageConfirm>();
        confirm.OnConfirmed = _ => Engine.Services.Outside.Restart();
    }

    /// <summary>A shown copy of a template in front of the whole screen.</summary>
    private Element Overlay(Element template)
    {
        var host = Engine.ScreenRoot ?? Engine.Root;
        var copy = template.Instantiate();
        copy.SetActive(true);
        host.AddChild(copy);
        copy.SetAsLastSibling();
        return copy;
    }
}
