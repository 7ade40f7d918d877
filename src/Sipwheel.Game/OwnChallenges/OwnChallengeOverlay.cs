using System.Collections;
using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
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
/// read again, so the overlay never shows a change that was not stored. A screen opens it with <see cref="Open"/>.
/// </summary>
public sealed class OwnChallengeOverlay : GameController, IKeyHandler
{
    public const string EntryName = "EntryText2";
    /// <summary>The service takes texts up to this many characters.</summary>
    public const int MaxStoredLength = 4000;
    /// <summary>An entry is at least as tall as its buttons with a margin.</summary>
    public const float EntryMinHeight = 150;
    public const string NotSavedTerm = "Own/NotSaved", TooLongTerm = "Own/TooLong", FullTerm = "Own/Full";
    /// <summary>The service's answer to an addition past the number one writer may keep.</summary>
    public const int FullStatus = 409;
    public const double NoticeSeconds = 3;

    public Button Close = null!;
    /// <summary>The scroll content holding the entries; the entry template sits in it, hidden.</summary>
    public Element EntryList = null!;
    public Element EntryTemplate = null!;
    /// <summary>Says the list is empty, once it has been read.</summary>
    public Element EmptyNote = null!;
    public Button AddChallenge = null!;
    /// <summary>Write the list to a .sipwheel file, and take one in (<see cref="PackFileDoor"/>).</summary>
    public Button Export = null!, Import = null!;
    /// <summary>The line that says a change was not stored.</summary>
    public Element Notice = null!;
    public Label NoticeLabel = null!;
    public OwnChallengeEdit Editor = null!;

    /// <summary>Colour of the placeholder words in the entries (RRGGBB).</summary>
    public string HighlightHex = "FFD166";

    /// <summary>The screen that opened the list and hears when it closes, or null.</summary>
    public IOwnChallengeOpener? Opener { get; private set; }

    private List<OwnChallenge> _challenges = new();
    private Routine? _loading, _noticeHide;
    private bool _closed;

    /// <summary>Requests sent and not ended yet; tests wait on it.</summary>
    public int Pending { get; private set; }

    /// <summary>Whether the list has been read from the service since the last opening or reload.</summary>
    public bool Loaded { get; private set; }

    /// <summary>
    /// Opens the list from <paramref name="template"/> over <paramref name="screen"/>, or gives the one already
    /// open there (one list at a time); <paramref name="opener"/>, if any, hears when it closes. Null when the
    /// screen has no template.
    /// </summary>
    public static OwnChallengeOverlay? Open(Element? template, Element screen, IOwnChallengeOpener? opener = null)
    {
        if (template == null)
        {
            Log.Write("The own challenge list is not available on this screen");
            return null;
        }
        var overlay = screen.Children.FirstOrDefault(c => c.Name == OwnChallengeLayout.Name && !c.IsDestroying);
        if (overlay == null)
        {
            overlay = template.Instantiate(screen, OwnChallengeLayout.Name);
            overlay.SetActive(true);
            overlay.SetAsLastSibling();
        }
        var controller = overlay.Require<OwnChallengeOverlay>();
        if (opener != null) controller.Opener = opener;
        return controller;
    }

    protected override void Created()
    {
        _challenges = new List<OwnChallenge>();
        AddChallenge.AddListener(AddNew);
        Export.AddListener(() => PackFileDoor.Export(Engine));
        Import.AddListener(() => PackFileDoor.ImportNewest(Engine));
        EntryTemplate.SetActive(false);
        Close.AddListener(Back);
        Notice.SetActive(false);
        Editor.Element.SetActive(false);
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
        try { _challenges = JsonHelper.ReadArray<OwnChallenge>(request.Text).Where(challenge => challenge != null).ToList(); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Write("The own challenge list answer is not a list of own challenges: " + e.Message);
            _challenges = new List<OwnChallenge>();
        }
        foreach (var challenge in _challenges.ToList())
            yield return ShowChallenge(challenge);
        Loaded = true;
        UpdateEmpty();
    }

    /// <summary>Adds the entry of <paramref name="challenge"/> at the end; a frame later it takes the height of its text.</summary>
    public IEnumerator ShowChallenge(OwnChallenge challenge)
    {
        var entry = EntryTemplate.Instantiate(EntryList, challenge.Id.ToString(CultureInfo.InvariantCulture));
        entry.SetAsLastSibling();
        entry.Rect.Scale = Vector2.One;
        entry.SetActive(true);
        UpdateEmpty();
        var parts = entry.Require<OwnChallengeEntryParts>();
        var label = parts.Text;
        label.Text = DisplayText(challenge.Content);

        parts.Delete.AddListener(() => RemoveChallenge(challenge));
        parts.Switch.AddListener(() => SwitchOnOff(challenge));
        parts.Edit.AddListener(() => EditChallenge(challenge));
        ShowSwitch(challenge, parts);

        yield return null;
        if (entry.IsDestroying) yield break;
        FitToText(entry);
    }

    private static void FitToText(Element entry)
    {
        var label = entry.Require<OwnChallengeEntryParts>().Text;
        var height = (label.PreferredHeight(label.Element.Rect.Size.X) ?? 0) + 30;
        entry.Rect.SizeDelta = new Vector2(entry.Rect.SizeDelta.X, MathF.Max(height, EntryMinHeight));
    }

    // The other shape gives the entries other widths (two columns in landscape): once laid out at those,
    // each takes the height of its text again.
    protected override void ShapeChanged(WindowShape shape) => StartRoutine(Refitting());

    private IEnumerator Refitting()
    {
        yield return null;
        foreach (var entry in EntryList.Children.ToList())
            if (entry != EntryTemplate && !entry.IsDestroying) FitToText(entry);
    }

    private string DisplayText(string content)
    {
        var localization = Engine.Services.Localization;
        // The letter a card draws, shown as its alphabet's span.
        var cyrillic = ChallengeText.LettersFor(localization.CurrentLanguage)[0] is >= '\u0400' and <= '\u04FF';
        return OwnChallengeText.ForList(content, localization.GetTranslation("Own/Chip/Player1"), localization.GetTranslation("Own/Chip/Player2"),
            localization.GetTranslation("Own/Chip/Sips"), HighlightHex, cyrillic ? "\u0410-\u042F" : "A-Z");
    }

    private Element? EntryOf(OwnChallenge challenge)
    {
        var name = challenge.Id.ToString(CultureInfo.InvariantCulture);
        return EntryList.Children.FirstOrDefault(c => c.Name == name && c != EntryTemplate && !c.IsDestroying);
    }

    // Neither face for a state other than 0 or 1 (the service may hold one).
    private static void ShowSwitch(OwnChallenge challenge, OwnChallengeEntryParts? parts)
    {
        if (parts == null) return;
        parts.On.SetActive(challenge.Enabled == 1);
        parts.Off.SetActive(challenge.Enabled == 0);
    }

    public void SwitchOnOff(OwnChallenge challenge)
    {
        challenge.Enabled = challenge.Enabled == 1 ? 0 : 1;
        SendChange(challenge, BackendRequests.Edit);
        ShowSwitch(challenge, EntryOf(challenge)?.Get<OwnChallengeEntryParts>());
    }

    /// <summary>
    /// Sends one change. Its answer is not needed, but a change the service did not store must not stay on
    /// screen: the overlay then says so and reads the list again.
    /// </summary>
    public void SendChange(OwnChallenge challenge, string type) => StartRoutine(Send(Engine.Backend().EditOwnChallenge(challenge, type, WriterId)));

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

    public void RemoveChallenge(OwnChallenge challenge)
    {
        SendChange(challenge, BackendRequests.Remove);
        _challenges.Remove(challenge);
        EntryOf(challenge)?.Destroy();
        UpdateEmpty();
    }

    public void EditChallenge(OwnChallenge challenge)
    {
        void Edited(string text)
        {
            if (OwnChallengeText.IsBlank(text)) return;
            if (!FitsService(text)) { OpenEditor(Editor.LastTyped, Edited, challenge.Content); return; }
            challenge.Enabled = 1;
            challenge.Content = text;
            SendChange(challenge, BackendRequests.Edit);
            EntryOf(challenge)?.Destroy();
            StartRoutine(ShowChallenge(challenge));
        }
        OpenEditor(challenge.Content, Edited, challenge.Content);
    }

    public void AddNew() => OpenEditor("", Added, "");

    private void Added(string text)
    {
        if (OwnChallengeText.IsBlank(text)) return;
        if (!FitsService(text)) { ReopenForAdd(Editor.LastTyped); return; }
        StartRoutine(Storing(text));
    }

    /// <summary>Sends a new challenge and shows it once the service has given it its number.</summary>
    public IEnumerator Storing(string text)
    {
        var typed = Editor.LastTyped;
        var request = Engine.Backend().AddOwnChallenge(text, WriterId, Engine.Services.Localization.CurrentLanguage);
        Pending++;
        yield return request;
        Pending--;
        if (request.Failed)
        {
            Log.Write(request.Error);
            NotSaved(typed, request.StatusCode == FullStatus ? FullTerm : NotSavedTerm);
            yield break;
        }
        Log.Write(request.Text);
        if (!int.TryParse(request.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            Log.Write("The answer to an added own challenge is not its number");
            NotSaved(typed);
            yield break;
        }
        var challenge = new OwnChallenge { Enabled = 1, Id = id, Content = text };
        _challenges.Add(challenge);
        yield return ShowChallenge(challenge);
    }

    // The text is not lost: the editor opens again with it, as the player had typed it.
    private void NotSaved(string typed, string term = NotSavedTerm)
    {
        ShowNotice(term);
        if (!Editor.Element.ActiveSelf) ReopenForAdd(typed);
    }

    // Nothing of it is stored yet: it stays a changed draft.
    private void ReopenForAdd(string typed) => OpenEditor(typed, Added, "");

    private bool FitsService(string text)
    {
        if (text.Length <= MaxStoredLength) return true;
        ShowNotice(TooLongTerm);
        return false;
    }

    private void OpenEditor(string text, Action<string> callback, string stored)
    {
        if (_closed) return;
        Editor.Open(text, callback, stored);
    }

    /// <summary>Reads the list again from the service, dropping what is shown.</summary>
    public void Reload()
    {
        if (_closed) return;
        StopRoutine(_loading);
        foreach (var c in EntryList.Children.ToList())
            if (c != EntryTemplate) c.Destroy();
        _challenges = new List<OwnChallenge>();
        _loading = StartRoutine(Loading());
    }

    private void ShowNotice(string term)
    {
        NoticeLabel.Text = Engine.Services.Localization.GetTranslation(term);
        Notice.SetActive(true);
        Notice.SetAsLastSibling();
        StopRoutine(_noticeHide);
        _noticeHide = StartRoutine(HideNotice());
    }

    private IEnumerator HideNotice()
    {
        // Real time: a paused timer under the overlay must not keep the notice up.
        yield return Wait.RealSeconds(NoticeSeconds);
        Notice.SetActive(false);
    }

    /// <summary>The notice line shown now, or null.</summary>
    public string? NoticeText => Notice.ActiveSelf ? NoticeLabel.Text : null;

    private void UpdateEmpty()
    {
        var any = EntryList.Children.Any(c => c != EntryTemplate && !c.IsDestroying && c.ActiveSelf);
        EmptyNote.SetActive(Loaded && !any);
    }

    public void Back()
    {
        if (_closed) return;
        _closed = true;
        Opener?.OwnChallengesClosed();
        Element.Destroy();
    }

    public bool OnKey(Key key)
    {
        if (_closed) return true;
        if (Editor.Element.ActiveSelf)
        {
            if (key == Key.Escape) Editor.Escape();
            else if (key == Key.Enter) Editor.Enter();
            return true;
        }
        if (key == Key.Escape) Back();
        // The overlay is modal: nothing under it acts on a key.
        return true;
    }
}
