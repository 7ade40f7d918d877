using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Phones;

/// <summary>What a phone's request came to: an HTTP status and, for a refusal, a short reason word.</summary>
public readonly record struct PhoneAnswer(int Status, string? Reason = null)
{
    public static PhoneAnswer Ok => new(200);
    public bool Succeeded => Status == 200;
}

/// <summary>One phone in the room: its secret seat token and, once it has joined, its player.</summary>
public sealed class PhoneSeat
{
    internal PhoneSeat(string token) => Token = token;
    public string Token { get; }
    public string? PlayerId { get; internal set; }
    internal readonly object Gate = new();
    internal double Tokens = PhoneRoom.Burst;
    internal long LastRefill = Environment.TickCount64;
    /// <summary>The turn this phone last judged: one like or dislike a card.</summary>
    internal int JudgedTurn;
}

/// <summary>
/// The phone room: closed by default; opened from the roster (or with <c>--phones</c>) it is served on the local
/// network under an unguessable token, and each phone that comes in gets a seat of its own. Requests arrive on the
/// server's threads and are carried out on the main thread, with the roster's rules and the game's own exchanges,
/// so that a phone's player, challenge and like are the same as the window's.
/// </summary>
public sealed class PhoneRoom : IAsyncDisposable
{
    public const int MaxPhones = 20;
    /// <summary>A phone's requests: this many at once, then <see cref="RefillPerSecond"/> more each second.</summary>
    public const double Burst = 12, RefillPerSecond = 6;
    /// <summary>The largest request body the room reads.</summary>
    public const int MaxBodyBytes = 32 * 1024;
    public const string PathPrefix = "/phones/";
    /// <summary>How long a request waits for the main thread before it is given up.</summary>
    public static readonly TimeSpan MainThreadWait = TimeSpan.FromSeconds(5);

    private readonly Engine _engine;
    private readonly IPhoneRoomHost? _host;
    private readonly int _port;
    private readonly object _gate = new();
    private readonly Dictionary<string, PhoneSeat> _seats = new(StringComparer.Ordinal);
    private string _token = "";
    private Task<IRunningRoom>? _starting;
    private IRunningRoom? _running;
    private long _version;
    private TaskCompletionSource _changed = NewSignal();
    private Snapshot _snapshot = new([], null, false);
    private long _rosterSignature;

    public PhoneRoom(Engine engine, IPhoneRoomHost? host, int port = 0)
    {
        _engine = engine;
        _host = host;
        _port = port;
    }

    private GameState State => _engine.Services.Get<GameState>();

    /// <summary>True from <see cref="Open"/> to <see cref="Close"/>, while the server starts too.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The room's address on the local network once it serves; null before and when closed.</summary>
    public string? Address { get; private set; }

    /// <summary>The port the room listens on once it serves.</summary>
    public int Port { get; private set; }

    /// <summary>The room's panel has shown its code since the room opened: a later screen does not show it again by itself.</summary>
    internal bool CodeShown { get; set; }

    /// <summary>Whether this game can open a room at all (the program gives it a host; tests may not).</summary>
    public bool CanOpen => _host != null;

    /// <summary>The phones that have joined with a player.</summary>
    public int PhonesIn
    {
        get { lock (_gate) return _seats.Values.Count(s => s.PlayerId != null); }
    }

    /// <summary>The room's path on any address: "/phones/TOKEN/".</summary>
    public string RoomPath => PathPrefix + _token + "/";

    /// <summary>The texts of the phone page, in the game's language when the room opened.</summary>
    public IReadOnlyDictionary<string, string> PageTexts { get; private set; } = new Dictionary<string, string>();

    /// <summary>Folder of the game's pictures (the avatars the page shows).</summary>
    public string ResourcesRoot => _engine.Resources.Root;

    // ---- opening and closing (main thread) -------------------------------------------------------------

    public void Open()
    {
        if (IsOpen) return;
        if (_host == null)
        {
            Log.Write("Phones: this game has no room server");
            return;
        }
        IsOpen = true;
        CodeShown = false;
        lock (_gate)
        {
            _seats.Clear();
            _token = NewToken();
        }
        PageTexts = PhoneTexts.For(_engine.Services.Localization);
        Publish();
        var starting = _host.StartAsync(this, _port);
        _starting = starting;
        starting.ContinueWith(t => _engine.MainThread.Post(() => Started(starting)), TaskScheduler.Default);
    }

    private void Started(Task<IRunningRoom> start)
    {
        if (!ReferenceEquals(start, _starting)) return;
        _starting = null;
        if (!start.IsCompletedSuccessfully)
        {
            Log.Write($"Phones: the room could not open: {start.Exception?.GetBaseException().Message}");
            IsOpen = false;
            Publish();
            return;
        }
        _running = start.Result;
        Port = _running.Port;
        Address = "http://" + RoomAddress.Find() + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + RoomPath;
        // The address is on the screen for the whole room to scan; it is good for this opening only.
        Log.Write("Phones: room open at " + Address);
    }

    /// <summary>Ends every phone's session: the seats go, the server stops, a phone's page shows the room closed.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Address = null;
        lock (_gate)
        {
            _seats.Clear();
            _token = "";
        }
        Publish();
        var running = _running;
        _running = null;
        var starting = _starting;
        _starting = null;
        _ = StopAsync(running, starting);
        Log.Write("Phones: room closed");
    }

    private static async Task StopAsync(IRunningRoom? running, Task<IRunningRoom>? starting)
    {
        try
        {
            if (running != null) await running.StopAsync().ConfigureAwait(false);
            if (starting != null) await (await starting.ConfigureAwait(false)).StopAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Write($"Phones: stopping the room: {e.Message}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        IsOpen = false;
        lock (_gate) { _seats.Clear(); _token = ""; }
        Signal();
        await StopAsync(_running, _starting).ConfigureAwait(false);
        _running = null;
        _starting = null;
    }

    // ---- the server's side (any thread) -------------------------------------------------------------------

    /// <summary>Whether a request names this room: the room is open and the token is its own (compared in constant time).</summary>
    public bool IsRoom(string? token)
    {
        string current;
        lock (_gate) current = _token;
        if (current.Length == 0 || token == null || token.Length != current.Length) return false;
        return CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(token), System.Text.Encoding.ASCII.GetBytes(current));
    }

    /// <summary>A new seat, or null when <see cref="MaxPhones"/> phones are in.</summary>
    public PhoneSeat? TakeSeat()
    {
        lock (_gate)
        {
            if (_token.Length == 0 || _seats.Count >= MaxPhones) return null;
            var seat = new PhoneSeat(NewToken());
            _seats[seat.Token] = seat;
            return seat;
        }
    }

    public PhoneSeat? SeatOf(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (_gate) return _seats.GetValueOrDefault(token);
    }

    /// <summary>Takes one request from the seat's allowance; false: too many, the answer is 429.</summary>
    public static bool Allow(PhoneSeat seat)
    {
        lock (seat.Gate)
        {
            var now = Environment.TickCount64;
            seat.Tokens = Math.Min(Burst, seat.Tokens + (now - seat.LastRefill) / 1000.0 * RefillPerSecond);
            seat.LastRefill = now;
            if (seat.Tokens < 1) return false;
            seat.Tokens -= 1;
            return true;
        }
    }

    /// <summary>The room as one phone sees it, as JSON.</summary>
    public string ViewOf(PhoneSeat? seat)
    {
        Snapshot s;
        lock (_gate) s = _snapshot;
        var you = seat?.PlayerId is { } id ? s.Players.FirstOrDefault(p => p.Id == id) : null;
        var view = new PhoneView
        {
            Open = s.Open && seat != null && SeatOf(seat.Token) == seat,
            You = you,
            Free = Enumerable.Range(1, GameState.AvatarCount).Where(n => s.Players.All(p => p.Avatar != n) || n == you?.Avatar).ToArray(),
            Card = s.Card == null ? null : s.Card with
            {
                YourTurn = you != null && s.Card.PlayerId == you.Id,
                Judged = seat != null && Volatile.Read(ref seat.JudgedTurn) == s.Card.Turn,
            },
        };
        return JsonSerializer.Serialize(view, ViewJson.Default.PhoneView);
    }

    /// <summary>The number of the room's latest change.</summary>
    public long Version => Interlocked.Read(ref _version);

    /// <summary>Completes at the next change after <paramref name="seen"/> (at once when there was one).</summary>
    public Task ChangedSince(long seen)
    {
        lock (_gate) return Version != seen ? Task.CompletedTask : _changed.Task;
    }

    public Task<PhoneAnswer> JoinAsync(PhoneSeat seat, string? name) => OnMainThread(() => Join(seat, name));

    public Task<PhoneAnswer> PickAvatarAsync(PhoneSeat seat, int avatar) => OnMainThread(() => PickAvatar(seat, avatar));

    public Task<PhoneAnswer> WriteAsync(PhoneSeat seat, string? text) => OnMainThreadAsync(() => Write(seat, text));

    public Task<PhoneAnswer> VerdictAsync(PhoneSeat seat, int turn, bool liked) => OnMainThread(() => Verdict(seat, turn, liked));

    public Task<PhoneAnswer> NextAsync(PhoneSeat seat, int turn) => OnMainThread(() => Next(seat, turn));

    /// <summary>Sets the seat's own player not drinking or back; <paramref name="playerId"/>, when the phone names one, must be that player.</summary>
    public Task<PhoneAnswer> NotDrinkingAsync(PhoneSeat seat, string? playerId, bool notDrinking) =>
        OnMainThread(() => SetNotDrinking(seat, playerId, notDrinking));

    private Task<PhoneAnswer> OnMainThread(Func<PhoneAnswer> action) => OnMainThreadAsync(() => Task.FromResult(action()));

    private async Task<PhoneAnswer> OnMainThreadAsync(Func<Task<PhoneAnswer>> action)
    {
        var done = new TaskCompletionSource<PhoneAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        _engine.MainThread.Post(() =>
        {
            if (!IsOpen) { done.TrySetResult(new PhoneAnswer(404)); return; }
            try
            {
                action().ContinueWith(t => done.TrySetResult(t.IsCompletedSuccessfully ? t.Result : new PhoneAnswer(500)), TaskScheduler.Default);
            }
            catch (Exception e)
            {
                Log.Write($"Phones: a request failed: {e}");
                done.TrySetResult(new PhoneAnswer(500));
            }
        });
        var ended = await Task.WhenAny(done.Task, Task.Delay(MainThreadWait)).ConfigureAwait(false);
        return ended == done.Task ? done.Task.Result : new PhoneAnswer(503, "busy");
    }

    // ---- what a phone does (main thread) --------------------------------------------------------------------

    private bool Seated(PhoneSeat seat) { lock (_gate) return _seats.GetValueOrDefault(seat.Token) == seat; }

    private Player? PlayerOf(PhoneSeat seat) => seat.PlayerId is { } id ? State.Players.FirstOrDefault(p => p.UniqueId == id) : null;

    private PhoneAnswer Join(PhoneSeat seat, string? typed)
    {
        if (!Seated(seat)) return new PhoneAnswer(404);
        // A reload or a second tap: the seat keeps its player.
        if (PlayerOf(seat) != null) return PhoneAnswer.Ok;
        var name = Plain(typed ?? "").Trim();
        name = RosterRules.CutToLimit(name) ?? name;
        if (name.Length == 0) return new PhoneAnswer(400, "name");
        if (State.Players.Count >= GameState.MaxPlayers) return new PhoneAnswer(409, "full");
        var player = new Player
        {
            UniqueId = Screens.Loader.Loader.NewDigits(),
            Name = RosterRules.Distinct(State.Players, name),
            Avatar = RosterRules.NewAvatar(State.Players, State.Random),
        };
        State.Players.Add(player);
        seat.PlayerId = player.UniqueId;
        State.SavePlayers();
        foreach (var view in _engine.FindControllers<IPhoneRosterView>().ToList()) view.PhonePlayerChanged(player, true);
        Publish();
        return PhoneAnswer.Ok;
    }

    private PhoneAnswer PickAvatar(PhoneSeat seat, int avatar)
    {
        if (PlayerOf(seat) is not { } player) return new PhoneAnswer(409, "join");
        if (avatar is < 1 or > GameState.AvatarCount) return new PhoneAnswer(400, "avatar");
        if (avatar != player.Avatar && State.Players.Any(p => p.Avatar == avatar)) return new PhoneAnswer(409, "taken");
        player.Avatar = avatar;
        State.SavePlayers();
        foreach (var view in _engine.FindControllers<IPhoneRosterView>().ToList()) view.PhonePlayerChanged(player, false);
        Publish();
        return PhoneAnswer.Ok;
    }

    private Task<PhoneAnswer> Write(PhoneSeat seat, string? typed)
    {
        if (PlayerOf(seat) == null) return Task.FromResult(new PhoneAnswer(409, "join"));
        var text = (typed ?? "").Replace("\r\n", "\n", StringComparison.Ordinal);
        if (OwnChallengeText.IsBlank(text)) return Task.FromResult(new PhoneAnswer(400, "blank"));
        if (text.Length > OwnChallengeOverlay.MaxStoredLength) return Task.FromResult(new PhoneAnswer(413, "long"));
        if (OwnChallengeText.WithCanonicalMarkers(text) is not { } canonical) return Task.FromResult(new PhoneAnswer(400, "marker"));
        if (string.IsNullOrEmpty(State.WriterId) || !_engine.Backend().IsConfigured) return Task.FromResult(new PhoneAnswer(503, "offline"));
        var request = _engine.Backend().AddOwnChallenge(OwnChallengeEdit.WithPlayersInBold(canonical), State.WriterId, _engine.Services.Localization.CurrentLanguage);
        var done = new TaskCompletionSource<PhoneAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Ended(Platform.Web.WebRequest r)
        {
            if (r.Failed)
            {
                Log.Write("Phones: an own challenge was not stored: " + r.Error);
                done.TrySetResult(new PhoneAnswer(r.StatusCode == OwnChallengeOverlay.FullStatus ? 409 : 502, r.StatusCode == OwnChallengeOverlay.FullStatus ? "ownfull" : "notsaved"));
                return;
            }
            foreach (var view in _engine.FindControllers<IPhoneTurnView>().ToList()) view.PhoneOwnChallengeAdded();
            done.TrySetResult(PhoneAnswer.Ok);
        }
        if (request.IsDone) Ended(request);
        else request.Completed += Ended;
        return done.Task;
    }

    private PhoneAnswer Verdict(PhoneSeat seat, int turn, bool liked)
    {
        if (PlayerOf(seat) == null) return new PhoneAnswer(409, "join");
        if (seat.JudgedTurn == turn) return new PhoneAnswer(409, "judged");
        var taken = false;
        foreach (var view in _engine.FindControllers<IPhoneTurnView>().ToList()) taken |= view.PhoneVerdict(turn, liked);
        if (!taken) return new PhoneAnswer(409, "gone");
        Volatile.Write(ref seat.JudgedTurn, turn);
        Publish();
        return PhoneAnswer.Ok;
    }

    private PhoneAnswer Next(PhoneSeat seat, int turn)
    {
        if (PlayerOf(seat) is not { } player) return new PhoneAnswer(409, "join");
        var taken = false;
        foreach (var view in _engine.FindControllers<IPhoneTurnView>().ToList()) taken |= view.PhoneNext(turn, player.UniqueId);
        return taken ? PhoneAnswer.Ok : new PhoneAnswer(409, "notyours");
    }

    private PhoneAnswer SetNotDrinking(PhoneSeat seat, string? playerId, bool notDrinking)
    {
        if (PlayerOf(seat) is not { } player) return new PhoneAnswer(409, "join");
        // A phone speaks for its own player only.
        if (playerId != null && playerId != player.UniqueId) return new PhoneAnswer(403, "notyours");
        if (player.NotDrinking == notDrinking) return PhoneAnswer.Ok;
        player.NotDrinking = notDrinking;
        State.SavePlayers();
        foreach (var view in _engine.FindControllers<IPhoneRosterView>().ToList()) view.PhonePlayerChanged(player, false);
        Publish();
        return PhoneAnswer.Ok;
    }

    // ---- what the game tells the room (main thread) ---------------------------------------------------------

    /// <summary>The game screen shows a card (null: none, the game ended).</summary>
    public void CardShown(CardView? card)
    {
        if (!IsOpen) return;
        lock (_gate) _snapshot = _snapshot with { Card = card };
        Signal();
    }

    /// <summary>Called every frame by the room's watcher: the roster changed in the window (a rename, a delete)?</summary>
    internal void Watch()
    {
        if (!IsOpen) return;
        if (RosterSignature() != _rosterSignature) Publish();
    }

    private long RosterSignature()
    {
        var signature = 17L;
        foreach (var p in State.Players) signature = signature * 31 + HashCode.Combine(p.UniqueId, p.Name, p.Avatar, p.NotDrinking);
        return signature;
    }

    private void Publish()
    {
        var players = State.Players.Select(p => new PlayerView(p.UniqueId, p.Name, p.Avatar, p.NotDrinking)).ToArray();
        _rosterSignature = RosterSignature();
        lock (_gate) _snapshot = new Snapshot(players, IsOpen ? _snapshot.Card : null, IsOpen);
        Signal();
    }

    private void Signal()
    {
        TaskCompletionSource old;
        lock (_gate)
        {
            Interlocked.Increment(ref _version);
            old = _changed;
            _changed = NewSignal();
        }
        old.TrySetResult();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>128 random bits, URL-safe.</summary>
    internal static string NewToken()
    {
        var bytes = RandomNumberGenerator.GetBytes(16);
        return System.Buffers.Text.Base64Url.EncodeToString(bytes);
    }

    /// <summary>A phone's text as the window shows it: plain, without control characters.</summary>
    private static string Plain(string text) => new(text.Where(c => !char.IsControl(c)).ToArray());

    /// <summary>A card's label as plain text, for a phone.</summary>
    public static string PlainLabel(string markup) => RichText.Strip(markup);

    private sealed record Snapshot(PlayerView[] Players, CardView? Card, bool Open);

    /// <summary>Places the room's watcher, which lives across screens.</summary>
    internal void Attach()
    {
        var e = new Element("PhoneRoomWatch");
        e.Add(new PhoneRoomWatch { Room = this });
        _engine.Root.AddChild(e);
        _engine.KeepAcrossScreens(e);
    }
}

public sealed record PlayerView(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("avatar")] int Avatar,
    [property: JsonPropertyName("notDrinking")] bool NotDrinking);

/// <summary>The card on screen as a phone shows it.</summary>
public sealed record CardView(
    [property: JsonPropertyName("turn")] int Turn,
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("category")] string Category,
    [property: JsonPropertyName("players")] string[] Players,
    [property: JsonIgnore] string PlayerId,
    [property: JsonPropertyName("rate")] bool Rate)
{
    [JsonPropertyName("yourTurn")]
    public bool YourTurn { get; init; }
    [JsonPropertyName("judged")]
    public bool Judged { get; init; }
}

public sealed class PhoneView
{
    [JsonPropertyName("open")] public bool Open { get; init; }
    [JsonPropertyName("you")] public PlayerView? You { get; init; }
    [JsonPropertyName("free")] public int[] Free { get; init; } = [];
    [JsonPropertyName("card")] public CardView? Card { get; init; }
}

[JsonSerializable(typeof(PhoneView))]
internal sealed partial class ViewJson : JsonSerializerContext;

/// <summary>Runs the room's per-frame look at the roster.</summary>
internal sealed class PhoneRoomWatch : Platform.Controllers.Controller
{
    public required PhoneRoom Room;
    protected override void Frame() => Room.Watch();
}
