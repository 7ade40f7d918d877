namespace Sipwheel.Platform.Localisation;

/// <summary>Terms by language; the current language is a name such as "English".</summary>
public interface ILocalization
{
    /// <summary>The languages the table has, in column order.</summary>
    IReadOnlyList<string> Languages { get; }

    /// <summary>Setting it persists the choice and notifies bound labels.</summary>
    string CurrentLanguage { get; set; }

    /// <summary>The term's text in the current language, falling back to English; the term itself when absent everywhere.</summary>
    string GetTranslation(string term);

    /// <summary>The term's text in a given language, with the same fallback.</summary>
    string GetTranslation(string term, string language);

    bool HasTerm(string term);

    event Action? LanguageChanged;
}
