using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>One card of a shared pack: its text as the group typed it (plain, markers in braces) and whether it is on.</summary>
public sealed class SharedCard
{
    [JsonPropertyName("text")]
    public string? Text;
    [JsonPropertyName("on")]
    public bool On = true;
}

/// <summary>The file: a version, the language it was written in, the cards.</summary>
public sealed class SharedPackDocument
{
    [JsonPropertyName("version")]
    public int Version;
    [JsonPropertyName("language")]
    public string? Language;
    [JsonPropertyName("cards")]
    public List<SharedCard?>? Cards;
}

/// <summary>Why a file was not taken; each has its line in the game's words.</summary>
public enum PackRefusal
{
    None,
    /// <summary>Missing, unreadable, a folder, or not a file of this game's JSON.</summary>
    Damaged,
    TooLarge,
    WrongVersion,
    TooManyCards,
    CardTooLong,
    /// <summary>Empty text, tags, control characters, or a word in braces that is no marker.</summary>
    CardNotPlain,
    /// <summary>With the group's own challenges it would pass the number one writer may keep.</summary>
    Full,
    NoConnection,
}

/// <summary>
/// A group's own challenges as one <c>.sipwheel</c> file, to take to another machine: JSON with a version, the
/// language and the cards, their texts plain. A file is read as a whole and every card checked as the editor checks
/// a typed one before anything of it is used, so a file that is refused changes nothing.
/// </summary>
public static class SharedPack
{
    public const string Extension = Settings.GameSettings.PackFileExtension;
    public const int CurrentVersion = 1;
    /// <summary>No honest pack comes near this: 500 cards of 300 letters are about 600 KB of the widest letters.</summary>
    public const long MaxBytes = 1024 * 1024;
    /// <summary>The number of own challenges one writer may keep on the service.</summary>
    public const int MaxCards = 500;
    public const string ExportFolder = "exports";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A tag as a renderer or a browser would read one: '<' then a letter, '/', '!' or '?'.
    private static readonly Regex Tag = new(@"<\s*[/!?]?\s*[A-Za-z]", RegexOptions.CultureInvariant);

    /// <summary>The file's text for these challenges: their texts without the editor's bold tags.</summary>
    public static string Write(string language, IEnumerable<OwnChallenge> challenges)
    {
        var document = new SharedPackDocument
        {
            Version = CurrentVersion,
            Language = language,
            Cards = challenges.Select(c => (SharedCard?)new SharedCard { Text = PlainText(c.Content), On = c.Enabled != 0 }).ToList(),
        };
        return JsonSerializer.Serialize(document, Options) + "\n";
    }

    /// <summary>The stored text as the group typed it: the bold tags the editor puts around player markers go.</summary>
    public static string PlainText(string? stored) =>
        (stored ?? "").Replace("<b>", "", StringComparison.Ordinal).Replace("</b>", "", StringComparison.Ordinal);

    /// <summary>What a file holds, or why it is refused; <paramref name="cards"/> holds texts in the form the list stores them.</summary>
    public static PackRefusal Read(string path, out List<(string Stored, bool On)> cards)
    {
        cards = new List<(string, bool)>();
        string text;
        try
        {
            // Only a plain file: a folder, a device or a pipe is no pack.
            var info = new FileInfo(path);
            if (!info.Exists || info.Attributes.HasFlag(FileAttributes.Directory)) return PackRefusal.Damaged;
            if (info.Length > MaxBytes) return PackRefusal.TooLarge;
            text = BoundedFile.ReadAllText(path, MaxBytes);
        }
        catch (FileTooLargeException) { return PackRefusal.TooLarge; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return PackRefusal.Damaged; }
        return Parse(text, out cards);
    }

    public static PackRefusal Parse(string text, out List<(string Stored, bool On)> cards)
    {
        cards = new List<(string, bool)>();
        SharedPackDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<SharedPackDocument>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return PackRefusal.Damaged;
        }
        if (document == null) return PackRefusal.Damaged;
        if (document.Version != CurrentVersion) return document.Version > CurrentVersion ? PackRefusal.WrongVersion : PackRefusal.Damaged;
        if (document.Cards == null) return PackRefusal.Damaged;
        // A language name is a word, never a path or markup.
        if (document.Language is { } language && !IsLanguageName(language)) return PackRefusal.Damaged;
        if (document.Cards.Count > MaxCards) return PackRefusal.TooManyCards;
        foreach (var card in document.Cards)
        {
            if (card?.Text is not { } typed) return PackRefusal.Damaged;
            var refusal = Check(typed, out var stored);
            if (refusal != PackRefusal.None) return refusal;
            cards.Add((stored, card.On));
        }
        return PackRefusal.None;
    }

    /// <summary>A card's text checked as the editor checks a typed one; <paramref name="stored"/> is the text as the editor stores it.</summary>
    public static PackRefusal Check(string typed, out string stored)
    {
        stored = "";
        if (OwnChallengeText.IsBlank(typed)) return PackRefusal.CardNotPlain;
        if (new StringInfo(typed).LengthInTextElements > OwnChallengeLayout.FieldLimit) return PackRefusal.CardTooLong;
        if (Tag.IsMatch(typed)) return PackRefusal.CardNotPlain;
        if (typed.Any(ch => char.IsControl(ch) && ch != '\n')) return PackRefusal.CardNotPlain;
        if (typed.Any(char.IsSurrogate) && !IsWellFormed(typed)) return PackRefusal.CardNotPlain;
        if (OwnChallengeText.WithCanonicalMarkers(typed) is not { } canonical) return PackRefusal.CardNotPlain;
        stored = OwnChallengeEdit.WithPlayersInBold(canonical);
        return PackRefusal.None;
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    private static bool IsLanguageName(string name) =>
        name.Length is > 0 and <= 40 && name.All(ch => char.IsLetter(ch) || ch is ' ' or '-' or '(' or ')');

    /// <summary>
    /// A new file for an export in <paramref name="folder"/>, named by the moment (never one that is there already).
    /// </summary>
    public static string ExportPath(string folder, DateTime now)
    {
        var stem = "sipwheel-challenges-" + now.ToString("yyyy-MM-dd-HHmm", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + Extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        return path;
    }

    /// <summary>
    /// A path for a message, read from across the room: the home folder as "~", and the last part on a line of its
    /// own (a message breaks its lines only at spaces).
    /// </summary>
    public static string DisplayPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var shown = home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
        var cut = shown.LastIndexOf(Path.DirectorySeparatorChar);
        return cut > 0 && cut < shown.Length - 1 ? shown[..(cut + 1)] + "\n" + shown[(cut + 1)..] : shown;
    }

    /// <summary>The file's name for a message: its last part, without folders, cut to a readable length.</summary>
    public static string DisplayName(string path)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        if (name.Length == 0) name = path;
        var sb = new StringBuilder();
        foreach (var ch in name) sb.Append(char.IsControl(ch) ? '?' : ch);
        var shown = sb.ToString();
        return shown.Length > 60 ? shown[..57] + "…" : shown;
    }
}
