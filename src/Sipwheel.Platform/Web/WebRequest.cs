using Sipwheel.Platform.Routines;

namespace Sipwheel.Platform.Web;

/// <summary>How an exchange ended.</summary>
public enum WebOutcome
{
    Pending,
    Success,
    /// <summary>No connection, no name resolution, time-out or another transport failure.</summary>
    NetworkError,
    /// <summary>An answer with a status code of 400 or above.</summary>
    HttpError,
}

/// <summary>
/// One exchange. Its fields are only written on the main thread (the client hands the end back to the
/// frame loop), so a routine can <c>yield return</c> it and read the result after it resumes.
/// </summary>
public sealed class WebRequest : IWait
{
    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public WebOutcome Outcome { get; private set; } = WebOutcome.Pending;
    public bool IsDone => Outcome != WebOutcome.Pending;
    public bool Failed => Outcome is WebOutcome.NetworkError or WebOutcome.HttpError;

    /// <summary>HTTP status code, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Error text when the exchange failed, else empty.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The answer body as UTF-8 text (also on an HTTP error, where a body came); decoded on first use.</summary>
    public string Text => !IsDone || Bytes.Length == 0 ? "" : _text ??= System.Text.Encoding.UTF8.GetString(Bytes);

    private string? _text;

    /// <summary>The undecoded answer body.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Raised on the main thread when the request ends.</summary>
    public event Action<WebRequest>? Completed;

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Only the web client (on the main thread) ends a request.</summary>
    public void Complete(WebOutcome outcome, int statusCode, byte[] body, string error)
    {
        if (IsDone) return;
        StatusCode = statusCode;
        Bytes = body;
        Error = error;
        Outcome = outcome;
        Completed?.Invoke(this);
    }
}

public interface IWebClient
{
    /// <summary>
    /// POST with URL-encoded form fields in the given order. A null time-out waits for ever. The headers go to the
    /// given URL's own host only, never along a redirect to another one.
    /// </summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null);

    /// <summary>GET of an image file; the answer's bytes stay available for decoding and caching.</summary>
    WebRequest GetImage(string url, TimeSpan? timeout = null);
}
