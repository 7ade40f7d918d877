using System.Net;

namespace Sipwheel.Platform.Logging;

/// <summary>
/// Removes secret values from text. Each secret is also matched in its URL-escaped forms, since keys
/// usually travel in query strings and form bodies.
/// </summary>
public sealed class LogRedactor
{
    public const string Mask = "[redacted]";

    private readonly object _gate = new();
    private string[] _secrets = [];

    /// <summary>Registers a value to remove; empty or blank values are ignored.</summary>
    public void Add(string? secret)
    {
        if (string.IsNullOrWhiteSpace(secret)) return;
        var forms = new[] { secret, Uri.EscapeDataString(secret), WebUtility.UrlEncode(secret) };
        lock (_gate)
        {
            // Longest first, so a secret that contains another is removed whole.
            _secrets = _secrets.Concat(forms).Distinct(StringComparer.Ordinal)
                .OrderByDescending(s => s.Length).ToArray();
        }
    }

    public bool HasSecrets => Volatile.Read(ref _secrets).Length > 0;

    public string Redact(string text)
    {
        var secrets = Volatile.Read(ref _secrets);
        foreach (var s in secrets)
        {
            if (text.Contains(s, StringComparison.Ordinal))
                text = text.Replace(s, Mask, StringComparison.Ordinal);
        }
        return text;
    }
}
