using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.Screens.Loader;

/// <summary>
/// The first screen's controller: writer id, session record, category list and challenges from the backend
/// or the caches, colours and icons, then the roster. Shows the fatal error panel when neither the backend
/// nor a cache can supply the content.
/// </summary>
public sealed class Loader : GameController
{
    public const string WriterIdKey = "tiplarkwriterid";
    public const string CategoriesFile = StartupCache.CategoriesFile;
    public const string ChalengesFile = StartupCache.ChalengesFile;
    public const string ShadowPrefix = "shadow_";

    /// <summary>The largest cached icon read; the shipped icons are a few tens of kilobytes.</summary>
    public const long MaxIconBytes = 4 * 1024 * 1024;

    /// <summary>The fixed waits of the start-up: before it, after each category, before the roster opens.</summary>
    public const float StartWait = 0.4f, CategoryWait = 0.05f, EndWait = 0.2f;

    public const int SentenceCount = 8;
    public const string SentencePrefix = "Loading/Sentences/0";
    public const float SentenceSeconds = 2f;

    /// <summary>True while neither the backend nor a cache has supplied the category list or the content.</summary>
    public bool LoadFailed;

    /// <summary>The exact progress the loader sets.</summary>
    public required Image Progress;
    /// <summary>The bar the group sees: it follows <see cref="Progress"/> with an eased catch-up.</summary>
    public required Image ProgressShown;
    /// <summary>The rotating sentence under the bar.</summary>
    public required LocalizedLabel LoadingSentence;
    /// <summary>The error panel, hidden until the load fails, and the wheel, title and bar it replaces.</summary>
    public required Element FatalError;
    public required Element Main;
    public required Button Retry;
    public required Button Contact;
    public required Button Continue;

    private float _nextSentenceAt;

    // The category list and the content are asked for as the loader opens, so that the first wait also hides
    // their round trips; the loading takes the answers at its usual place (a retry asks again).
    private WebRequest? _categoryListAhead, _contentAhead;

    protected override void Created()
    {
        Retry.AddListener(Reload);
        Contact.AddListener(() => Special.ContactUs(Engine.Services));
        Continue.AddListener(ContinueAnyway);
    }

    protected override void Started() => StartRoutine(StartUp());

    protected override void Frame()
    {
        if (Engine.Time.UnscaledTime > _nextSentenceAt) NextLoadingSentence();
        // Exponential catch-up: quick at first, settling softly on the target.
        var target = Progress.FillAmount;
        var k = 1f - MathF.Exp(-6f * Engine.Time.UnscaledDeltaTime);
        var shown = ProgressShown.FillAmount + (target - ProgressShown.FillAmount) * k;
        ProgressShown.FillAmount = MathF.Abs(target - shown) < 0.002f ? target : shown;
    }

    private IEnumerator StartUp()
    {
        _categoryListAhead = Engine.Backend().CategoryList(Translate("Settings/languagemrxcontent"));
        _contentAhead = Engine.Backend().Content(Translate("Settings/language"));
        yield return Wait.Seconds(StartWait);
        GetWriterId();
        State.NewSessionStarting();
        State.Categories = new List<Category>();
        NextLoadingSentence();
        _load = StartRoutine(LoadAndOpenRoster());
        StartRoutine(GetUserInfo(Engine.Backend(), State));
        if (EventManager.In(Engine) is { } events) events.IncreaseTrigger("Scene_Loading_Opened", true, false, false);
        else Log.Write("No live EventManager; Scene_Loading_Opened is not reported");
    }

    /// <summary>Reloads the screen, which starts everything again with a new controller.</summary>
    public void Reload() => Engine.LoadScreen(ScreenNames.Loader);

    /// <summary>"Continue anyway": goes on from the fatal state with the present content; the screen itself is left as it is.</summary>
    public void ContinueAnyway()
    {
        LoadFailed = false;
        Engine.Services.Analytics.LogEvent("LoadingErrored", new Dictionary<string, object>());
        // One load at a time: a tap while the last one still waits for an answer starts again, else the two
        // share the failure flag and the older one could open the roster with no packs.
        StopRoutine(_load);
        _load = StartRoutine(LoadAndOpenRoster());
    }

    private Routine? _load;

    /// <summary>The category list, the content, then each category's colour and icons; the roster after them.</summary>
    public IEnumerator LoadAndOpenRoster()
    {
        yield return LoadCategoryList();
        SetProgress(0.2f);
        yield return LoadContent();
        SetProgress(0.4f);
        if (LoadFailed)
        {
            FatalError.SetActive(true);
            Main.SetActive(false);
            yield break;
        }

        var categories = State.Categories.ToList();
        var count = categories.Count;
        var done = 0;
        foreach (var category in categories)
        {
            if (Special.TryGetColorFromString(category.ColorCode, out var color)) category.Color = color;
            else
            {
                Log.Write($"Category {category.CategoryId} has no valid colour \"{category.ColorCode}\"; using the default");
                category.Color = Theme.Plum;
            }
            SetProgress(done * 0.6f / count + 0.4f);
            done++;
            yield return LoadIcon(category);
            yield return LoadShadowIcon(category);
            yield return Wait.Seconds(CategoryWait);
        }

        SetProgress(1f);
        // The collection runs in the last wait's first frame, which the wait counts, so it adds no time.
        StartRoutine(ReleaseLoadingMemory());
        yield return Wait.Seconds(EndWait);
        Engine.LoadScreen(ScreenNames.Player);
    }

    /// <summary>
    /// The answers read while loading (the content's text, its parse) are garbage now: one full, compacting
    /// collection at the change of screen hands their memory back, instead of the heap keeping its loading size
    /// for the whole evening.
    /// </summary>
    private static IEnumerator ReleaseLoadingMemory()
    {
        yield return null;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public IEnumerator LoadCategoryList()
    {
        var request = Take(ref _categoryListAhead) ?? Engine.Backend().CategoryList(Translate("Settings/languagemrxcontent"));
        yield return request;
        var list = StartupCache.Resolve<Category>(Engine.Services.Files, request, CategoriesFile).Items;
        if (list == null) LoadFailed = true;
        else State.Categories = list;
        Log.Write("LIST RECEIVED");
        foreach (var c in State.Categories) c.Challenges = new List<Challenge>();
    }

    public IEnumerator LoadContent()
    {
        var request = Take(ref _contentAhead) ?? Engine.Backend().Content(Translate("Settings/language"));
        yield return request;
        var list = StartupCache.Resolve<Challenge>(Engine.Services.Files, request, ChalengesFile).Items;
        if (list == null)
        {
            LoadFailed = true;
            list = new List<Challenge>();
        }
        foreach (var challenge in list)
            foreach (var category in State.Categories)
                if (category.CategoryId == challenge.Mode) category.Challenges.Add(challenge);
    }

    private static WebRequest? Take(ref WebRequest? ahead)
    {
        var request = ahead;
        ahead = null;
        return request;
    }

    /// <summary>The category's icon of the pack screen, from the cache or the backend.</summary>
    public IEnumerator LoadIcon(Category category) =>
        LoadIconFile(category, "", Engine.Backend().CategoryIcon, p => category.IconPicture = p);

    /// <summary>The category's icon of the game screen ("shadow_" file), from the cache or the backend.</summary>
    public IEnumerator LoadShadowIcon(Category category) =>
        LoadIconFile(category, ShadowPrefix, Engine.Backend().CategoryIconShadow, p => category.InGameIconPicture = p);

    private IEnumerator LoadIconFile(Category category, string prefix, Func<string, WebRequest> fetch, Action<Platform.Resources.Picture> set)
    {
        if (!BackendRequests.IsSafeIconName(category.Icon))
        {
            Log.Write($"Icon \"{category.Icon}\" of category {category.CategoryId} is not a plain file name; skipped");
            yield break;
        }
        var name = prefix + category.Icon;
        var path = Engine.Services.Files.PersistentDataPath + "/" + name;
        if (File.Exists(path))
        {
            byte[]? bytes = null;
            var tooLarge = false;
            try { bytes = BoundedFile.ReadAllBytes(path, MaxIconBytes); }
            catch (FileTooLargeException e) { tooLarge = true; Log.Write($"Cached icon {name} is refused: {e.Message}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"Icon {name} could not be read: {e.Message}"); }
            var cached = bytes == null || !EndsWhole(bytes) ? null : Engine.Resources.PictureFromBytes(name, bytes);
            if (cached != null)
            {
                Log.Write($"Icon {name} from cache");
                set(cached);
                yield return null;
                yield break;
            }
            if (bytes != null || tooLarge)
            {
                Log.Write($"Cached icon {name} is not an image; fetching it again");
                AtomicFile.MoveAside(path);
            }
        }

        var request = fetch(category.Icon);
        yield return request;
        if (request.Failed)
        {
            Log.Write($"Icon {name}: {request.Error}");
            yield break;
        }
        var picture = Engine.Resources.PictureFromBytes(name, request.Bytes);
        if (picture == null)
        {
            Log.Write($"Icon {name}: the answer is not an image; not cached");
            yield break;
        }
        if (AtomicFile.WriteAllBytes(path, request.Bytes)) Log.Write($"Icon {name} fetched and cached");
        set(picture);
    }

    /// <summary>
    /// False for a PNG or JPEG that stops before its end marker: the header alone still gives a size, so a
    /// file cut short would otherwise pass for a picture and never be fetched again.
    /// </summary>
    internal static bool EndsWhole(byte[] b)
    {
        var tail = b.AsSpan(Math.Max(0, b.Length - 64));
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
            return tail.IndexOf("IEND"u8) is var i && i >= 0 && tail.Length - i >= 8;
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xD8)
            return tail.IndexOf([(byte)0xFF, (byte)0xD9]) >= 0;
        return true;
    }

    /// <summary>Asks where the device is and keeps the answer in the state (and its steps in the debug lines).</summary>
    public static IEnumerator GetUserInfo(BackendRequests backend, GameState state)
    {
        state.Debugs.Add("Get User Info");
        var request = backend.Geolocation();
        state.Debugs.Add("Calling");
        yield return request;
        state.Debugs.Add("Return");
        if (request.Failed)
        {
            Log.Write("Error:" + request.Error);
            state.Debugs.Add(request.Text);
            yield break;
        }
        Log.Write("Result:" + request.Text);
        state.Debugs.Add(request.Text);
        try
        {
            state.UserInfo = JsonHelper.FromJson<UserInfo>(request.Text);
        }
        catch (JsonException e)
        {
            Log.Write($"The geolocation answer is not a JSON object: {e.Message}");
        }
    }

    private void GetWriterId()
    {
        var prefs = Engine.Services.Prefs;
        var files = Engine.Services.Files;
        var kept = IdentityFile.Read(files, WriterIdKey);
        if (prefs.HasKey(WriterIdKey))
        {
            State.WriterId = prefs.GetString(WriterIdKey);
            // installations from before the id file, or a damaged one, get it now
            if (kept != State.WriterId) IdentityFile.Write(files, WriterIdKey, State.WriterId);
            return;
        }
        if (kept != null)
        {
            Log.Write("The writer id is missing from the preferences; taken from " + IdentityFile.FileName.TrimStart('/'));
            State.WriterId = kept;
            prefs.SetString(WriterIdKey, kept);
            return;
        }
        var id = NewDigits();
        State.WriterId = id;
        IdentityFile.Write(files, WriterIdKey, id);
        prefs.SetString(WriterIdKey, id);
    }

    /// <summary>19 digits, each 0 to 8, from a cryptographic source: ids that name a phone or a player.</summary>
    public static string NewDigits()
    {
        var sb = new StringBuilder(19);
        for (var i = 0; i < 19; i++) sb.Append((char)('0' + SecureRandom.Below(9)));
        return sb.ToString();
    }

    private void NextLoadingSentence()
    {
        _nextSentenceAt = (float)Engine.Time.UnscaledTime + SentenceSeconds;
        var n = State.Random.Range(0, SentenceCount);
        LoadingSentence.SetTerm(SentencePrefix + n.ToString(CultureInfo.InvariantCulture));
    }

    private void SetProgress(float value) => Progress.FillAmount = value;

    private string Translate(string term) => Engine.Services.Localization.GetTranslation(term);
}
