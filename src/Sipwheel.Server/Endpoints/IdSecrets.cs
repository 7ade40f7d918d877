using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Endpoints;

/// <summary>The kinds of id a client proves with its secret; the same text under two kinds names two ids.</summary>
internal static class IdKind
{
    public const string Writer = "writer";
    public const string Device = "device";
    /// <summary>For the phones of a phone room, each with its own id and secret.</summary>
    public const string Phone = "phone";
}

/// <summary>
/// Every exchange that names a writer or device id must carry that id's secret in <see cref="Header"/>. The
/// first exchange naming an id with a secret registers it (only its SHA-256 is stored); from then on only that
/// secret is taken. Ids stored before secrets existed are claimed the same way, by the first to bring one.
/// </summary>
internal sealed class IdSecrets(IDatabase db)
{
    public const string Header = "X-Sipwheel-Secret";

    /// <summary>Shortest secret taken: 22 URL-safe characters hold 128 random bits.</summary>
    public const int MinLength = 22, MaxLength = 256;

    // Registered hashes never change, so one seen once may be kept; bounded against a flood of new ids.
    private const int MaxRemembered = 100_000;
    private readonly ConcurrentDictionary<(string Kind, string Id), byte[]> _known = new();

    /// <summary>Refuses with 401 unless the request carries the secret of <paramref name="id"/> (registering it if the id has none).</summary>
    public async Task RequireAsync(HttpContext ctx, string kind, string id)
    {
        var given = ctx.Request.Headers[Header];
        if (given.Count != 1 || !IsWellFormed(given[0]))
            throw Refused();
        if (!await VerifyAsync(kind, id, given[0]!))
            throw Refused();
    }

    /// <summary>True when <paramref name="secret"/> is the id's secret, or was registered for it now.</summary>
    public async Task<bool> VerifyAsync(string kind, string id, string secret)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        if (_known.TryGetValue((kind, id), out var known))
            return CryptographicOperations.FixedTimeEquals(known, hash);
        var stored = Stored(kind, id) ?? await RegisterAsync(kind, id, hash);
        if (_known.Count >= MaxRemembered)
            _known.Clear();
        _known[(kind, id)] = stored;
        return CryptographicOperations.FixedTimeEquals(stored, hash);
    }

    public static bool IsWellFormed(string? secret) =>
        secret is { Length: >= MinLength and <= MaxLength } && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    // One plain answer whatever the reason, so that it tells nothing about the id.
    private static InputException Refused() => new(401, "unauthorized");

    private byte[]? Stored(string kind, string id)
    {
        using var c = db.Open();
        return c.Scalar("SELECT hash FROM id_secrets WHERE kind = @k AND id = @i", null, ("@k", kind), ("@i", id)) is string hex
            ? Convert.FromHexString(hex)
            : null;
    }

    /// <summary>
    /// Stores <paramref name="hash"/> unless another was stored first, and gives the one that stands: of two first
    /// exchanges at once, on one instance or two, the key of the table lets one in and the other reads the winner's.
    /// </summary>
    private Task<byte[]> RegisterAsync(string kind, string id, byte[] hash) => db.WriteAsync((c, tx) =>
    {
        c.Execute("INSERT INTO id_secrets(kind, id, hash, created) VALUES(@k, @i, @h, @t) ON CONFLICT DO NOTHING", tx,
            ("@k", kind), ("@i", id), ("@h", Convert.ToHexStringLower(hash)),
            ("@t", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
        return Convert.FromHexString((string)c.Scalar("SELECT hash FROM id_secrets WHERE kind = @k AND id = @i", tx, ("@k", kind), ("@i", id))!);
    });
}
