using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.Backend;

/// <summary>
/// The eleven exchanges with the outside services. Each operation starts its request and returns it; the
/// routine that made it yields the request and reads the answer on the main thread once it has ended.
/// </summary>
public sealed class BackendRequests(PlatformServices services)
{
    /// <summary>Time-out of the start-up exchanges (category list, content, icons).</summary>
    public static readonly TimeSpan StartupTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The addresses the running game was put together with.</summary>
    public BackendEndpoints Endpoints =>
        services.TryGet<BackendEndpoints>() ?? throw new InvalidOperationException("The backend addresses are not configured.");

    public bool IsConfigured => services.TryGet<BackendEndpoints>() != null;

    private IWebClient Web => services.Web;

    private static string Join(string baseUrl, string path) => baseUrl.TrimEnd('/') + path;

    private static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    /// <summary>The installation's secret for the exchanges that name its writer id (none where no secret is provided).</summary>
    private IReadOnlyList<KeyValuePair<string, string>>? Proof =>
        services.TryGet<DeviceSecret>() is { } secret ? [new(DeviceIdentity.SecretHeader, secret.Value)] : null;

    // 1. Category list
    public WebRequest CategoryList(string contentLanguageCode) =>
        Web.PostForm(Join(Endpoints.CategoryApiBaseUrl, "/api/tl/load/category/" + GameState.AppName + "/" + contentLanguageCode + "/android"), [], StartupTimeout);

    // 2. Content (all challenges)
    public WebRequest Content(string contentLanguage) =>
        Web.PostForm(Join(Endpoints.BackendBaseUrl, "/2020/Tiplark/content_loader.php"),
            [F("app", GameState.AppName), F("language", contentLanguage)], StartupTimeout);

    // 3. Category icon
    public WebRequest CategoryIcon(string icon) =>
        Web.GetImage(Join(Endpoints.ContentDeliveryBaseUrl, "/Tiplark/" + Uri.EscapeDataString(icon)), StartupTimeout);

    // 4. In-game category icon
    public WebRequest CategoryIconShadow(string icon) =>
        Web.GetImage(Join(Endpoints.ContentDeliveryBaseUrl, "/Tiplark/shadow_" + Uri.EscapeDataString(icon)), StartupTimeout);

    // 5. Geolocation; the key is escaped so that it stays one query value, and never logged (the composition registers it as a secret).
    public WebRequest Geolocation() =>
        Web.PostForm(Join(Endpoints.GeolocationUrl, "/json/?key=" + Uri.EscapeDataString(Endpoints.GeolocationKey)), []);

    // 6. Like or dislike: sent and not awaited.
    public WebRequest LikeDislike(int idChalenge, bool like) =>
        Web.PostForm(Join(Endpoints.BackendBaseUrl, "/2020/Tiplark/liking.php"),
            [F("idChalenge", idChalenge.ToString(System.Globalization.CultureInfo.InvariantCulture)), F("action", like ? "like" : "dislike")]);

    // 7. Own challenges of this device, for the list
    public WebRequest OwnChallengesForList(string writerId) =>
        Web.PostForm(Join(Endpoints.BackendBaseUrl, "/2020/Tiplark/ownchalengeloader.php"), [F("user", writerId)], headers: Proof);

    // 8. Add an own challenge; the answer's body is the new id.
    public WebRequest AddOwnChallenge(string content, string writerId, string languageName) =>
        Web.PostForm(Join(Endpoints.BackendBaseUrl, "/2020/Tiplark/ownchalengeedit.php"),
            [F("content", content), F("type", "ADD"), F("user", writerId), F("language", languageName)], headers: Proof);

    /// <summary>Kinds of change of exchange 9.</summary>
    public const string Edit = "EDIT", Remove = "REMOVE";

    // 9. Change or delete an own challenge: sent and not awaited. The writer id goes along so that the
    // service can refuse a change of someone else's challenge.
    public WebRequest EditOwnChallenge(OwnChallenge q, string type, string writerId) =>
        Web.PostForm(Join(Endpoints.BackendBaseUrl, "/2020/Tiplark/ownchalengeedit.php"),
            [F("id", q.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), F("type", type),
             F("onn", q.Enabled.ToString(System.Globalization.CultureInfo.InvariantCulture)), F("content", q.Content), F("user", writerId)], headers: Proof);

    // 10. Own challenges of this device, for the game
    public WebRequest OwnChallengesForGame(string writerId) =>
        Web.PostForm(Join(Endpoints.BackendBaseUrl, "/TL/jsonselect.php"), [F("query", OwnChallengeQuery(writerId))], headers: Proof);

    // 11. Soft-mode query
    public WebRequest SoftMode(string appName, string appVersion) =>
        Web.PostForm(Join(Endpoints.BackendBaseUrl, "/Vex/getcategorycontentpost.php"),
            [F("query", SoftModeQuery(appName, appVersion)), F("rownbr", "1")]);

    /// <summary>A text value quoted for the query: single quotes around it, each quote inside doubled.</summary>
    public static string Quote(string value) => "'" + value.Replace("'", "''") + "'";

    public static string OwnChallengeQuery(string writerId) =>
        "SELECT id, content FROM TLFromUser WHERE user = " + Quote(writerId) + " AND onn = 1 ORDER BY RAND()";

    public static string SoftModeQuery(string appName, string appVersion) =>
        "SELECT soft FROM Soft_manager WHERE app = " + Quote(appName) + " AND version = " + Quote(appVersion) + " AND platform = 1";

    /// <summary>Soft mode is on exactly when the whole answer is the two characters 11.</summary>
    public static bool IsSoftAnswer(string body) => body == "11";

    /// <summary>
    /// Icon names become file names in the data folder: only plain names (letters, digits, '-', '_', '.')
    /// that are not "." or ".." are used.
    /// </summary>
    public static bool IsSafeIconName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && name.All(IsIconNameChar) && !name.Contains("..") && name != ".";

    // Judged character by character: a pattern's end anchor also lets a name end in a line break.
    private static bool IsIconNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-';
}

/// <summary>The exchanges of the running game, held among the engine's services.</summary>
public static class BackendAccess
{
    public static BackendRequests Backend(this Engine engine) => engine.Services.Get<BackendRequests>();
}
