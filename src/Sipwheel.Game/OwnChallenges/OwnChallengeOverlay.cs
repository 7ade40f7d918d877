using System.Collections;
using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>
/// The list of the group's own challenges, kept on the backend under the writer id: add, edit, switch on
/// or off, delete. Every change is sent at once; one the backend did not take is announced and the list is
/// read again, so the overlay never shows a change that was not stored.
/// </summary>
public sealed class OwnChallengeOverlay : GameController, IKeyHandler
{
    public const string ListPath = "Safe/List";
    public const string ContentPath = "Safe/List/Scroll View/Viewport/Content";
    public const string EntryName = "EntryText2";
    /// <summary>The service takes texts up to this many characters.</summary>
    public const int MaxStoredLength = 4000;
    /// <summary>An entry is at least as tall as its buttons with a margin.</summary>
    public const float EntryMinHeight = 150;
    public const string NotSavedTerm = "Own/NotSaved", TooLongTerm = "Own/TooLong";
    public const double NoticeSeconds = 3;

    public GameScreen? gameManager;
    public Element parent = null!;
    public Element rectEntry = null!;
    public List<OwnChallenge> list = new();
    public OwnChallengeEdit edition = null!;

    /// <summary>Colour of the placeholder words in the entries (RRGGBB).</summary>
    public string highlightHex = "FFD166";

    private Element? _notice, _empty;
    private Routine? _loading, _noticeHide;
    private bool _closed;

    /// <summary>Requests sent and not ended yet; tests wait on it.</summary>
    public int Pending { get; private set; }

    /// <summary>Whether the list has been read from the service since the last opening or reload.</summary>
    public bool Loaded { get; private set; }

    protected override void Created()
    {
        list = new List<OwnChallenge>();
        parent = Find(ContentPath) ?? throw new InvalidOperationException("The own challenge list has no content area.");
        Find<Button>(ListPath + "/AddChallengeButton")?.AddListener(AddChalenge);
        rectEntry = parent.Find(EntryName) ?? throw new InvalidOperationException("The own challenge list has no entry template.");
        rectEntry.SetActive(false);
        Find<Button>(ListPath + "/CloseButton")?.AddListener(Back);
        _notice = Find("Safe/Notice");
        _notice?.SetActive(false);
        _empty = Find(ListPath + "/Empty");
        edition ??= Element.FindDeep("Edition")?.Get<OwnChallengeEdit>() ?? throw new InvalidOperationException("The own challenge list has no editor.");
        edition.Element.SetActive(false);
    }

    protected override void Started() => _loading = StartRoutine(Loading());

    private string WriterId => State.WriterId ?? "";

    public IEnumerator Loading()
    {
        Loaded = false;
        UpdateEmpty();
        var request = Engine.Backend().OwnChallengesForList(WriterId);
        Pending++;
        yield return request;
        Pending--;
        if (request.Failed)
        {
            Log.Write(request.Error);
            Loaded = true;
            UpdateEmpty();
            yield break;
        }
        Log.Write(request.Text);
        try { list = JsonHelper.ReadArray<OwnChallenge>(request.Text).Where(q => q != null).ToList(); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Write("The own challenge list answer is not a list of own challenges: " + e.Message);
            list = new List<OwnChallenge>();
        }
        foreach (var q in list.ToList())
            yield return ShowChalenge(q);
        Loaded = true;
        UpdateEmpty();
    }

    public IEnumerator ShowChalenge(OwnChallenge q)
    {
        var entry = rectEntry.Instantiate(parent, q.Id.ToString(CultureInfo.InvariantCulture));
        entry.SetAsLastSibling();
        entry.Rect.Scale = Vector2.One;
        entry.SetActive(true);
        UpdateEmpty();
        var label = entry.Find<Label>("Text");
        if (label != null) label.Text = DisplayText(q.Content);

        entry.Find<Button>("DeleteButton")?.AddListener(() => RemoveChallenge(q));
        entry.Find<Button>("OnOffButton")?.AddListener(() => SwitchOnOff(q));
        entry.Find<Button>("EditButton")?.AddListener(() => EditChallenge(q));
        ShowOnOffTruth(q, entry);

        yield return null;
        if (entry.IsDestroying || label == null) yield break;
        var width = label.Element.Rect.Size.X;
        var height = (label.PreferredHeight(width) ?? 0) + 30;
        entry.Rect.SizeDelta = new Vector2(entry.Rect.SizeDelta.X, MathF.Max(height, EntryMinHeight));
    }

    private string DisplayText(string content)
    {
        var loc = Engine.Services.Localization;
        return OwnChallengeText.ForList(content, loc.GetTranslation("Own/Chip/Player1"), loc.GetTranslation("Own/Chip/Player2"),
            loc.GetTranslation("Own/Chip/Sips"), highlightHex);
    }

    private Element? EntryOf(OwnChallenge q)
    {
        var name = q.Id.ToString(CultureInfo.InvariantCulture);
        return parent.Children.FirstOrDefault(c => c.Name == name && c != rectEntry && !c.IsDestroying);
    }

    public void ShowOnOffTruth(OwnChallenge q) => ShowOnOffTruth(q, EntryOf(q));

    private static void ShowOnOffTruth(OwnChallenge q, Element? entry)
    {
        var button = entry?.Find("OnOffButton");
        if (button == null) return;
        button.Find("On")?.SetActive(q.Enabled == 1);
        button.Find("Off")?.SetActive(q.Enabled == 0);
    }

    public void SwitchOnOff(OwnChallenge q)
    {
        q.Enabled = q.Enabled == 1 ? 0 : 1;
        SendEditToServer(q, BackendRequests.Edit);
        ShowOnOffTruth(q);
    }

    /// <summary>
    /// Sends one change. Its answer is not needed, but a change the service did not store must not stay on
    /// screen: the overlay then says so and reads the list again.
    /// </summary>
    public void SendEditToServer(OwnChallenge q, string type) => StartRoutine(Send(Engine.Backend().EditOwnChallenge(q, type, WriterId)));

    private IEnumerator Send(WebRequest request)
    {
        Pending++;
        yield return request;
        Pending--;
        if (!request.Failed) yield break;
        Log.Write("An own challenge change was not stored: " + request.Error);
        ShowNotice(NotSavedTerm);
        Reload();
    }

    public void RemoveChallenge(OwnChallenge q)
    {
        SendEditToServer(q, BackendRequests.Remove);
        list.Remove(q);
        EntryOf(q)?.Destroy();
        UpdateEmpty();
    }

    public void EditChallenge(OwnChallenge q)
    {
        void Edited(string str)
        {
            if (OwnChallengeText.IsBlank(str)) return;
            if (!FitsService(str)) { OpenEditor(edition.LastTyped, Edited); return; }
            q.Enabled = 1;
            q.Content = str;
            SendEditToServer(q, BackendRequests.Edit);
            EntryOf(q)?.Destroy();
            StartRoutine(ShowChalenge(q));
        }
        OpenEditor(q.Content, Edited);
    }

    public void AddChalenge() => OpenEditor("", AddCallback);

    private void AddCallback(string str)
    {
        if (OwnChallengeText.IsBlank(str)) return;
        if (!FitsService(str)) { ReopenForAdd(edition.LastTyped); return; }
        StartRoutine(_AddChalenge(str));
    }

    public IEnumerator _AddChalenge(string str)
    {
        var typed = edition.LastTyped;
        var request = Engine.Backend().AddOwnChallenge(str, WriterId, Engine.Services.Localization.CurrentLanguage);
        Pending++;
        yield return request;
        Pending--;
        if (request.Failed)
        {
            Log.Write(request.Error);
            NotSaved(typed);
            yield break;
        }
        Log.Write(request.Text);
        if (!int.TryParse(request.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            Log.Write("The answer to an added own challenge is not its number");
            NotSaved(typed);
            yield break;
        }
        var q = new OwnChallenge { Enabled = 1, Id = id, Content = str };
        list.Add(q);
        yield return ShowChalenge(q);
    }

    // The text is not lost: the editor opens again with it, as the player had typed it.
    private void NotSaved(string typed)
    {
        ShowNotice(NotSavedTerm);
        if (!edition.Element.ActiveSelf) ReopenForAdd(typed);
    }

    private void ReopenForAdd(string typed) => OpenEditor(typed, AddCallback);

    private bool FitsService(string str)
    {
        if (str.Length <= MaxStoredLength) return true;
        ShowNotice(TooLongTerm);
        return false;
    }

    private void OpenEditor(string text, Action<string> callback)
    {
        if (_closed) return;
        edition.Element.SetActive(true);
        edition.EditChalenge(text, callback);
        edition.field.ActivateInputField();
    }

    /// <summary>Reads the list again from the service, dropping what is shown.</summary>
    public void Reload()
    {
        if (_closed) return;
        StopRoutine(_loading);
        foreach (var c in parent.Children.ToList())
            if (c != rectEntry) c.Destroy();
        list = new List<OwnChallenge>();
        _loading = StartRoutine(Loading());
    }

    private void ShowNotice(string term)
    {
        if (_notice == null) return;
        var label = _notice.Find<Label>("Text") ?? _notice.Get<Label>();
        if (label != null) label.Text = Engine.Services.Localization.GetTranslation(term);
        _notice.SetActive(true);
        _notice.SetAsLastSibling();
        StopRoutine(_noticeHide);
        _noticeHide = StartRoutine(HideNotice());
    }

    private IEnumerator HideNotice()
    {
        // Real time: a paused timer under the overlay must not keep the notice up.
        yield return Wait.RealSeconds(NoticeSeconds);
        _notice?.SetActive(false);
    }

    /// <summary>The notice line shown now, or null.</summary>
    public string? NoticeText => _notice is { ActiveSelf: true } n ? (n.Find<Label>("Text") ?? n.Get<Label>())?.Text : null;

    private void UpdateEmpty()
    {
        var any = parent.Children.Any(c => c != rectEntry && !c.IsDestroying && c.ActiveSelf);
        _empty?.SetActive(Loaded && !any);
    }

    public void Back()
    {
        if (_closed) return;
        _closed = true;
        gameManager?.RefreshOwnQuestion();
        Element.Destroy();
    }

    public bool OnKey(Key key)
    {
        if (_closed) return true;
        if (edition.Element.ActiveSelf)
        {
            if (key == Key.Escape) edition.Discard();
            else if (key == Key.Enter) edition.Save();
            return true;
        }
        if (key == Key.Escape) Back();
        // The overlay is modal: nothing under it acts on a key.
        return true;
    }
}
