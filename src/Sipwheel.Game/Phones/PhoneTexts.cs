/*
 * Keeps the localisation terms for the room panel and the phone page in one place. The panel's
 * classes use the constants directly, while For turns the Page table into ready words for the
 * page's script.
 */
using Sipwheel.Platform.Localisation;

namespace Sipwheel.Game.Phones;

/// <summary>The terms of the phone page and the room panel.</summary>
public static class PhoneTexts
{
    /// <summary>
    /// CountMarker is no term: PhoneRoomPanel replaces it in the translated Count, so with 3 phones
    /// "{n}" becomes "3". A translation without that exact marker shows no number.
    /// </summary>
    public const string Button = "Phones/Button", Scan = "Phones/Scan", Count = "Phones/Count", CloseRoom = "Phones/CloseRoom",
        Back = "Phones/Back", Opening = "Phones/Opening", CountMarker = "{n}";

    /// <summary>The page's words by the names its script uses.</summary>
    private static readonly (string Key, string Term)[] Page =
    [
        ("name", "Phones/Name"), ("join", "Phones/Join"), ("avatar", "Phones/Avatar"), ("write", "Phones/Write"),
        ("writeHint", "Phones/WriteHint"), ("send", "Phones/Send"), ("saved", "Phones/Saved"), ("notSaved", "Phones/NotSaved"),
        ("marker", "Phones/Marker"), ("waiting", "Phones/Waiting"), ("yourTurn", "Phones/YourTurn"), ("like", "Phones/Like"),
        ("dislike", "Phones/Dislike"), ("next", "Phones/Next"), ("closed", "Phones/Closed"), ("slow", "Phones/Slow"),
        ("full", "Phones/Full"), ("judged", "Phones/Judged"), ("lost", "Phones/Lost"), ("title", "Player/Title"),
        ("notDrinking", "Phones/NotDrinking"), ("notDrinkingOn", "Phones/NotDrinkingOn"),
    ];

    /// <summary>
    /// Translates at the moment of the call into a new dictionary, so one fetched earlier keeps its
    /// old words after a language change.
    /// </summary>
    public static IReadOnlyDictionary<string, string> For(ILocalization localization)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, term) in Page) texts[key] = localization.GetTranslation(term);
        return texts;
    }
}
