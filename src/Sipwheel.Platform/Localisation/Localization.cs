using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Platform.Localisation;

/// <summary>
/// The current language over a <see cref="LocalizationTable"/>, kept in the preference store under
/// <see cref="PreferenceKey"/> so it survives restarts. Names are compared exactly ("French", not "french").
/// </summary>
public sealed class Localization : ILocalization
{
    public const string PreferenceKey = "Language";
    public const string FallbackLanguage = "English";

    private readonly LocalizationTable _table;
    private readonly IPreferenceStore _prefs;
    private string _current;

    /// <param name="defaultLanguage">Used when no language is stored yet (or the stored one is gone); English when null.</param>
    /// <exception cref="ArgumentException">The table has no language.</exception>
    public Localization(LocalizationTable table, IPreferenceStore prefs, string? defaultLanguage = null)
    {
        _table = table ?? throw new ArgumentNullException(nameof(table));
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        if (table.Languages.Count == 0) throw new ArgumentException("the localisation table has no language", nameof(table));

        var fallback = defaultLanguage != null && table.HasLanguage(defaultLanguage) ? defaultLanguage
            : table.HasLanguage(FallbackLanguage) ? FallbackLanguage
            : table.Languages[0];
        if (defaultLanguage != null && !table.HasLanguage(defaultLanguage))
            Log.Write($"Default language \"{defaultLanguage}\" is not in the localisation table; using {fallback}");

        var stored = prefs.GetString(PreferenceKey, "");
        if (stored.Length > 0 && !table.HasLanguage(stored))
        {
            Log.Write($"Stored language \"{stored}\" is not in the localisation table; using {fallback}");
            stored = "";
        }
        _current = stored.Length > 0 ? stored : fallback;
    }

    public IReadOnlyList<string> Languages => _table.Languages;

    public LocalizationTable Table => _table;

    /// <exception cref="ArgumentException">On set: the table has no such language; nothing changes.</exception>
    public string CurrentLanguage
    {
        get => _current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!_table.HasLanguage(value))
                throw new ArgumentException($"Unknown language \"{value}\"; known: {string.Join(", ", _table.Languages)}", nameof(value));
            if (_prefs.GetString(PreferenceKey, "") != value) _prefs.SetString(PreferenceKey, value);
            if (value == _current) return;
            _current = value;
            LanguageChanged?.Invoke();
        }
    }

    public event Action? LanguageChanged;

    public string GetTranslation(string term) => GetTranslation(term, _current);

    public string GetTranslation(string term, string language)
    {
        if (_table.TryGet(term, language, out var text)) return text;
        if (_table.TryGet(term, FallbackLanguage, out text)) return text;
        return term;
    }

    public bool HasTerm(string term) => _table.HasTerm(term);
}
