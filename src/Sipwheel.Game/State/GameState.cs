using System.Globalization;
using System.Text.Json;
using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.State;

/// <summary>The state that outlives a screen: content, selection, roster, writer id and flags.</summary>
public static class GameState
{
    public const string PlayersFileName = "/PlayersList.json";
    public const string SessionListKey = "SessionListDate";
    public const string SoundKey = "Sound_State";
    public const string StorePageUrlSetting = "Deployment:StorePageUrl";

    // Lists start empty rather than absent so that no screen can trip over a missing list.
    private static List<Category> _levels = new();
    private static List<Category> _selectedCategoies = new();
    private static UserInfo? _userInfo;
    private static string _notificationId = "";
    private static List<Player> playersList = new();
    private static List<string> sessionsList = new();
    private static string? teamName1;
    private static string? teamName2;
    private static string? _writerId;
    private static bool _soft;
    private static List<string> _debugs = new();

    public static List<Category> levels { get => _levels; set => _levels = value; }
    public static List<Category> selectedCategories { get => _selectedCategoies; set => _selectedCategoies = value; }
    public static UserInfo? user_info { get => _userInfo; set => _userInfo = value; }
    public static string NotificationId { get => _notificationId; set => _notificationId = value; }
    public static List<Player> PlayersList { get => playersList; set => playersList = value; }
    public static string? TeamName1 { get => teamName1; set => teamName1 = value; }
    public static string? TeamName2 { get => teamName2; set => teamName2 = value; }
    public static string? WriterId { get => _writerId; set => _writerId = value; }
    public static bool Soft { get => _soft; set => _soft = value; }
    public static List<string> Debugs { get => _debugs; set => _debugs = value; }

    public static string AppName => "Sipwheel";
    public static string AppVersion => "3.11";

    /// <summary>The store page URL of the deployment, empty when not configured.</summary>
    public static string GetAppUrl =>
        GameSettingsAccess.Current?.StorePageUrl ?? "";

    public static bool Sound
    {
        get
        {
            var prefs = Prefs;
            return !prefs.HasKey(SoundKey) || prefs.GetInt(SoundKey) == 1;
        }
        set => Prefs.SetInt(SoundKey, value ? 1 : 0);
    }

    /// <summary>The first category of <see cref="levels"/> numbered 3, or null.</summary>
    public static Category? categoryTeamFight
    {
        get
        {
            foreach (var c in _levels)
                if (c != null && c.categoryId == 3) return c;
            return null;
        }
    }

    /// <summary>The stored session-list text, unchanged; empty when absent.</summary>
    public static string SessionsList => Prefs.HasKey(SessionListKey) ? Prefs.GetString(SessionListKey) : "";

    /// <summary>The session list as read by the last <see cref="NewSessionStarting"/>.</summary>
    internal static IReadOnlyList<string> SessionEntries => sessionsList;

    private static IPreferenceStore Prefs => PlatformServices.Current.Prefs;

    private static string PlayersFilePath => PlatformServices.Current.Files.PersistentDataPath + PlayersFileName;

    public static void SavePlayers()
    {
        var json = JsonHelper.ToJson(playersList);
        Log.Write("Save player list");
        // the count, not the names: the whole roster at every save made the log grow with it
        Log.Write(PlayersLine(playersList.Count));
        if (!AtomicFile.WriteAllText(PlayersFilePath, json))
            Log.Write("The player list could not be saved; the previous file is unchanged");
    }

    public static void LoadPlayerList()
    {
        playersList = new List<Player>();
        var path = PlayersFilePath;
        AtomicFile.CleanTemporaries(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileName(path));
        if (!File.Exists(path))
        {
            Log.Write("No players");
            return;
        }

        Log.Write("Load player");
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxPlayersFileBytes);
        }
        catch (FileTooLargeException e)
        {
            Log.Write($"The player list is unreadable ({e.Message}); starting with an empty roster");
            AtomicFile.MoveAside(path);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The player list could not be read: {e.Message}");
            return;
        }
        Log.Write($"{text.Length} characters read");

        List<Player> read;
        try
        {
            read = JsonHelper.getStoredArray<Player>(text);
            if (read.Any(p => p == null)) throw new JsonException("The player list holds an empty entry.");
        }
        catch (JsonException e)
        {
            // Keep the unreadable file for inspection; the next save writes a good one.
            Log.Write($"The player list is unreadable ({e.Message}); starting with an empty roster");
            AtomicFile.MoveAside(path);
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
        Log.Write(PlayersLine(read.Count));
        playersList = read;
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
        var held = players.Where(IsAvatar).Select(p => p.id_character).ToHashSet();
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (IsAvatar(p)) continue;
            var free = Enumerable.Range(1, AvatarCount).FirstOrDefault(n => !held.Contains(n));
            var repaired = free != 0 ? free : i % AvatarCount + 1;
            Log.Write($"Player {i + 1} had avatar {p.id_character}; given avatar {repaired}");
            p.id_character = repaired;
            held.Add(repaired);
        }

        static bool IsAvatar(Player p) => p.id_character is >= 1 and <= AvatarCount;
    }

    public static void NewSessionStarting()
    {
        var prefs = Prefs;
        sessionsList = new List<string>();
        if (prefs.HasKey(SessionListKey))
        {
            var stored = prefs.GetString(SessionListKey);
            try
            {
                sessionsList = JsonHelper.getStoredArray<string>(stored).Where(s => s != null).ToList();
            }
            catch (JsonException e)
            {
                Log.Write($"The session list is unreadable ({e.Message}); starting a new one. It was: {stored}");
            }
        }
        sessionsList.Add(Now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        prefs.SetString(SessionListKey, JsonHelper.ToJson(sessionsList));
    }

    /// <summary>The local clock; tests may fix it.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>Puts every member back to its initial value (tests, and a fresh start of the state).</summary>
    internal static void Reset()
    {
        _levels = new();
        _selectedCategoies = new();
        _userInfo = null;
        _notificationId = "";
        playersList = new();
        sessionsList = new();
        teamName1 = null;
        teamName2 = null;
        _writerId = null;
        _soft = false;
        _debugs = new();
        Now = () => DateTime.Now;
    }
}
