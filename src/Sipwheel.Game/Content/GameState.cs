using System.Globalization;
using System.Text;
using System.Text.Json;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Content;

/// <summary>
/// The state that outlives a screen: content, selection, roster, writer id and flags. The composition makes
/// one for each game and keeps it among the engine's services.
/// </summary>
public sealed class GameState
{
    public const string PlayersFileName = "/PlayersList.json";
    public const string SessionListKey = "SessionListDate";
    public const string SoundKey = "Sound_State";
    public const string StorePageUrlSetting = "Deployment:StorePageUrl";
    /// <summary>Set once the rate action has been used on this installation; the game then stops asking.</summary>
    public const string RateUsedKey = "RateUsUsed";

    public const string AppName = "Sipwheel";
    public const string AppVersion = "3.11";

    private readonly IPreferenceStore _prefs;
    private readonly IDataFolder _files;
    private readonly string _storePageUrl;
    private List<string> _sessions = new();

    public GameState(IPreferenceStore prefs, IDataFolder files, string storePageUrl = "", IRandomSource? random = null)
    {
        _prefs = prefs;
        _files = files;
        _storePageUrl = storePageUrl;
        Random = random ?? new SystemRandomSource();
        Comfort = new SipComfort(prefs, () => Now());
    }

    /// <summary>Who drinks on this game's cards, and the sips the cards gave each player over the last hour.</summary>
    public SipComfort Comfort { get; }

    // Lists start empty rather than absent so that no screen can trip over a missing list.
    public List<Category> Categories { get; set; } = new();
    public List<Category> SelectedCategories { get; set; } = new();
    public UserInfo? UserInfo { get; set; }
    public string NotificationId { get; set; } = "";
    public List<Player> Players { get; set; } = new();
    public string? TeamName1 { get; set; }
    public string? TeamName2 { get; set; }
    public string? WriterId { get; set; }
    public bool Soft { get; set; }
    public List<string> Debugs { get; set; } = new();

    /// <summary>What the game screen left to say when it sent the group back to the packs, shown there once.</summary>
    public string? PendingNotice { get; set; }

    /// <summary>Where the game's random draws come from; tests give a fixed one.</summary>
    public IRandomSource Random { get; set; }

    /// <summary>The local clock; tests may fix it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The store page URL of the deployment, empty when not configured.</summary>
    public string StorePageUrl => _storePageUrl;

    public bool Sound
    {
        get => !_prefs.HasKey(SoundKey) || _prefs.GetInt(SoundKey) == 1;
        set => _prefs.SetInt(SoundKey, value ? 1 : 0);
    }

    /// <summary>The first category of <see cref="Categories"/> numbered 3, or null.</summary>
    public Category? TeamFightCategory
    {
        get
        {
            foreach (var c in Categories)
                if (c != null && c.CategoryId == 3) return c;
            return null;
        }
    }

    /// <summary>The stored session-list text, unchanged; empty when absent.</summary>
    public string SessionsList => _prefs.HasKey(SessionListKey) ? _prefs.GetString(SessionListKey) : "";

    /// <summary>The session list as read by the last <see cref="NewSessionStarting"/>.</summary>
    internal IReadOnlyList<string> SessionEntries => _sessions;

    private string PlayersFilePath => _files.PersistentDataPath + PlayersFileName;

    public void SavePlayers()
    {
        var json = JsonHelper.ToJson(Players);
        Log.Write("Save player list");
        // the count, not the names: the whole roster at every save made the log grow with it
        Log.Write(PlayersLine(Players.Count));
        if (!AtomicFile.WriteAllText(PlayersFilePath, json))
            Log.Write("The player list could not be saved; the previous file is unchanged");
    }

    public void LoadPlayerList()
    {
        Players = new List<Player>();
        var path = PlayersFilePath;
        AtomicFile.CleanTemporaries(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileName(path));
        if (!File.Exists(path))
        {
            Log.Write("No players");
            return;
        }

        Log.Write("Load player");
        List<Player> read;
        try
        {
            read = new FileInfo(path).Length > MaxPlayersFileBytes ? ReadRosterStart(path) : ReadRoster(path);
            if (read.Any(p => p == null)) throw new JsonException("The player list holds an empty entry.");
        }
        catch (JsonException e)
        {
            // Keep the unreadable file for inspection; the next save writes a good one.
            Log.Write($"The player list is unreadable ({e.Message}); starting with an empty roster");
            AtomicFile.MoveAside(path);
            return;
        }
        catch (FileTooLargeException)
        {
            // it grew past the cap between the look at its length and the read: read its start next time
            Log.Write("The player list changed while it was read; starting with an empty roster");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The player list could not be read: {e.Message}");
            return;
        }
        if (read.Count > MaxPlayers)
        {
            // No group is this large; a list this long would only freeze the roster screen. The file stays as
            // it is until the next save writes the list that was kept.
            Log.Write($"The player list holds {read.Count} players; keeping the first {MaxPlayers}");
            read = read.GetRange(0, MaxPlayers);
        }
        RepairAvatars(read);
        Couples.Repair(read);
        Log.Write(PlayersLine(read.Count));
        Players = read;
    }

    /// <summary>
    /// The whole file as JSON: the stored form {"array":[...]} with any whitespace, or a bare array. What earlier
    /// versions wrote is read as they read it.
    /// </summary>
    private static List<Player> ReadRoster(string path)
    {
        var text = BoundedFile.ReadAllText(path, MaxPlayersFileBytes);
        Log.Write($"{text.Length} characters read");
        try
        {
            var trimmed = text.AsSpan().Trim();
            if (trimmed.StartsWith("["))
                return JsonHelper.ReadArray<Player>(text);
            return JsonHelper.FromJson<JsonHelper.Wrapper<Player>>(text)?.Array
                   ?? throw new JsonException("The player list has no \"array\".");
        }
        catch (JsonException)
        {
            return JsonHelper.ReadStoredArray<Player>(text);
        }
    }

    /// <summary>
    /// A file over the cap: the players that lie whole in its first <see cref="MaxPlayersFileBytes"/>, at most
    /// <see cref="MaxPlayers"/> of them, so a roster that grew too long keeps its start instead of being lost.
    /// </summary>
    private static List<Player> ReadRosterStart(string path)
    {
        var bytes = new byte[MaxPlayersFileBytes];
        int length;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            length = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        var start = length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var data = bytes.AsSpan(start, length - start);
        Log.Write($"The player list is longer than {MaxPlayersFileBytes} bytes; reading its first players");
        var reader = new Utf8JsonReader(data, isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read()) throw new JsonException("The player list is empty.");
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("array")
                    || !reader.Read())
                    throw new JsonException("The player list does not start with \"array\".");
            }
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("The player list holds no array.");
            var players = new List<Player>();
            while (players.Count < MaxPlayers && reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var from = (int)reader.TokenStartIndex;
                var whole = reader;
                if (!whole.TrySkip()) break; // this one runs past the bytes read
                reader = whole;
                players.Add(JsonHelper.FromJson<Player>(Encoding.UTF8.GetString(data[from..(int)reader.BytesConsumed]))!);
            }
            if (players.Count == 0) throw new JsonException("No whole player lies in the start of the player list.");
            Log.Write($"Keeping the first {players.Count} players of the long player list");
            return players;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("The player list is not UTF-8.", e);
        }
    }

    /// <summary>The longest roster kept at load.</summary>
    public const int MaxPlayers = 100;

    /// <summary>The largest roster file read: far above 100 players with long names.</summary>
    public const long MaxPlayersFileBytes = 1024 * 1024;

    /// <summary>Avatars are numbered 1 to this.</summary>
    public const int AvatarCount = 11;

    private static string PlayersLine(int n) => n == 1 ? "1 player" : $"{n} players";

    /// <summary>
    /// A stored avatar number outside 1 to 11 has no picture: such a player gets the lowest number nobody else
    /// holds (or, with all held, one by position), so the roster and the game both draw them.
    /// </summary>
    private static void RepairAvatars(List<Player> players)
    {
        var held = players.Where(IsAvatar).Select(p => p.Avatar).ToHashSet();
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (IsAvatar(p)) continue;
            var free = Enumerable.Range(1, AvatarCount).FirstOrDefault(n => !held.Contains(n));
            var repaired = free != 0 ? free : i % AvatarCount + 1;
            Log.Write($"Player {i + 1} had avatar {p.Avatar}; given avatar {repaired}");
            p.Avatar = repaired;
            held.Add(repaired);
        }

        static bool IsAvatar(Player p) => p.Avatar is >= 1 and <= AvatarCount;
    }

    public void NewSessionStarting()
    {
        var prefs = _prefs;
        _sessions = new List<string>();
        if (prefs.HasKey(SessionListKey))
        {
            var stored = prefs.GetString(SessionListKey);
            try
            {
                _sessions = JsonHelper.ReadStoredArray<string>(stored).Where(s => s != null).ToList();
            }
            catch (JsonException e)
            {
                Log.Write($"The session list is unreadable ({e.Message}); starting a new one. It was: {stored}");
            }
        }
        _sessions.Add(Now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        prefs.SetString(SessionListKey, JsonHelper.ToJson(_sessions));
    }
}
