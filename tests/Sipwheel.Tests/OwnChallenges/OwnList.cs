using System.Text;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Tests.Game;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>The own-challenge list overlay on a table: its paths, what it shows, and what the service holds.</summary>
public sealed class OwnList(GameTable t, GameService service)
{
    public const string Root = "OwnQuestion";
    public const string Add = Root + "/Safe/List/AddChallengeButton", Close = Root + "/Safe/List/CloseButton";
    public const string Content = Root + "/Safe/List/Scroll View/Viewport/Content";
    public const string Editor = Root + "/Safe/Edition";
    public const string Field = Editor + "/Field", Save = Editor + "/SaveButton", Discard = Editor + "/DiscardButton";
    public const string AddPlayer = Editor + "/AddPlayerButton", AddSip = Editor + "/AddSipButton";
    public const string Keep = Editor + "/Confirm/KeepButton", ConfirmDiscard = Editor + "/Confirm/DiscardButton";
    public const string OpenButton = "Safe/OwnQuestionButton";

    public GameTable T => t;

    public OwnChallengeOverlay? Overlay => t.H.Engine.FindControllers<OwnChallengeOverlay>().SingleOrDefault(o => o.Element.ActiveInHierarchy && !o.Element.IsDestroying);

    public bool IsOpen => Overlay != null;

    /// <summary>Taps the screen's own-challenges button and waits for the list to be read and shown.</summary>
    public void Open()
    {
        t.Tap(OpenButton);
        t.H.Host.RunUntil(() => Overlay is { Loaded: true }, GameTable.Limit, "the own challenge list is read");
        Settle();
    }

    /// <summary>Until no request of the overlay is on its way and every entry has been measured.</summary>
    public void Settle()
    {
        t.H.Host.RunUntil(() => Overlay is not { } o || (o.Pending == 0 && o.Loaded), GameTable.Limit, "the overlay's requests end");
        t.H.Host.RunFrames(3);
    }

    public List<Element> Entries =>
        t.H.Host.Find(Content).Children.Where(c => c.Name != OwnChallengeOverlay.EntryName && c.ActiveSelf && !c.IsDestroying).ToList();

    public Element Entry(int id) => Entries.Single(e => e.Name == id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string TextOf(Element entry) => entry.Find<Label>("Text")!.PlainText;

    public (bool On, bool Off) SwitchOf(Element entry) =>
        (entry.Find("OnOffButton/On")!.ActiveSelf, entry.Find("OnOffButton/Off")!.ActiveSelf);

    public bool EditorOpen => t.H.Host.FindOrNull(Editor) is { ActiveInHierarchy: true };

    /// <summary>The editor's message line shown now, or null.</summary>
    public string? EditorMessage => t.H.Host.FindOrNull(Editor)?.Get<OwnChallengeEdit>()?.MessageText;

    /// <summary>Whether the editor asks before it discards the draft.</summary>
    public bool Asking => t.H.Host.FindOrNull(Editor + "/Confirm") is { ActiveInHierarchy: true };

    public string CountText => t.H.Host.Find(Editor + "/Count").Get<Label>()!.Text;

    public Sipwheel.Platform.Rendering.Color CountColor => t.H.Host.Find(Editor + "/Count").Get<Label>()!.Color;

    public string FieldText => t.H.Host.Find(Field).Get<TextField>()!.Text;

    public void Type(string text)
    {
        if (text.Length > 0) t.H.Host.Type(text);
    }

    /// <summary>Add, type, Save: the way a group writes a new challenge.</summary>
    public void Write(string text)
    {
        t.Tap(Add);
        Type(text);
        t.Tap(Save);
        Settle();
    }

    /// <summary>What the service holds for this device, in its order (by number).</summary>
    public List<OwnChallenge> Stored() => StoredFor(service, T.H);

    /// <summary>What the service holds for an installation's writer, in its order (by number).</summary>
    public static List<OwnChallenge> StoredFor(GameService service, GameHarness h)
    {
        using var http = new HttpClient();
        // the installation's own secret, as the list screen sends it
        http.DefaultRequestHeaders.Add(DeviceIdentity.SecretHeader, h.Services.Get<DeviceSecret>().Value);
        var body = new FormUrlEncodedContent([new("user", h.State.WriterId!)]);
        var answer = http.PostAsync(service.Url + "/2020/Tiplark/ownchalengeloader.php", body).GetAwaiter().GetResult();
        answer.EnsureSuccessStatusCode();
        return JsonHelper.ReadArray<OwnChallenge>(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    public void UseBackend(string url) => t.H.UseEndpoints(BackendEndpoints.AllAt(url.TrimEnd('/')));

    public void UseService() => UseBackend(service.Url);

    public static string Bold(string typed) =>
        typed.Replace("{Player1}", "<b>{Player1}</b>").Replace("{Player2}", "<b>{Player2}</b>");
}
