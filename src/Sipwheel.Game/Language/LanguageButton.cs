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

    public Image? imgMainFlag;
    /// <summary>The chooser overlay (with a <see cref="LanguageChooser"/> controller); kept out of the live tree.</summary>
    public Element? language;
    /// <summary>The confirmation overlay (with a <see cref="LanguageConfirm"/> controller); kept out of the live tree.</summary>
    public Element? languageConfirm;

    public static string FlagPath(string spriteName) => "lg/" + spriteName;

    protected override void Created()
    {
        var button = Element.Get<Button>();
        if (button != null) button.AddListener(ClickLanguage);
        else Log.Write("The flag button has no button");

        // Read once: the flag does not change while the confirmation is up.
        imgMainFlag = Element.Get<Image>();
        var localization = Engine.Services.Localization;
        var sprite = localization.GetTranslation(FlagTerm);
        if (imgMainFlag != null) imgMainFlag.Picture = Engine.Resources.GetPicture(FlagPath(sprite));
    }

    public void ClickLanguage()
    {
        if (language == null) return;
        var chooser = Overlay(language)?.Get<LanguageChooser>();
        if (chooser == null) return;
        chooser.action = strNewLanguage =>
        {
            if (strNewLanguage != Engine.Services.Localization.CurrentLanguage) Confirm(strNewLanguage);
        };
    }

    public void Confirm(string str)
    {
        var localization = Engine.Services.Localization;
        try
        {
            localization.CurrentLanguage = str;
        }
        catch (ArgumentException e)
        {
            // A chooser button for a language the tables do not have: nothing changes.
            Log.Write($"Language not changed: {e.Message}");
            return;
        }
        if (languageConfirm == null) return;
        var confirm = Overlay(languageConfirm)?.Get<LanguageConfirm>();
        if (confirm != null) confirm.action = _ => Engine.Services.Outside.Quit();
    }

    /// <summary>A shown copy of a template in front of the whole screen.</summary>
    private Element? Overlay(Element template)
    {
        var host = Engine.ScreenRoot ?? Engine.Root;
        var copy = template.Instantiate();
        copy.SetActive(true);
        host.AddChild(copy);
        copy.SetAsLastSibling();
        return copy;
    }
}
