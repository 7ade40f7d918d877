using System.Globalization;
using System.Text;
using Sipwheel.Game.Content;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>
/// The panel in which a player writes or re-writes an own challenge. The list overlay opens it with the
/// starting text and a callback (<see cref="Open"/>); Save passes the text with the player placeholders in bold, Discard an
/// empty text; Escape on a changed draft asks first. The field shows the text as characters, tags included,
/// with a count against its limit under it.
/// </summary>
public sealed class OwnChallengeEdit : GameController
{
    public TextField ChallengeField = null!;
    public Button AddPlayerButton = null!;
    public Button AddSipsButton = null!;
    public Button DiscardButton = null!;
    public Button SaveButton = null!;
    /// <summary>Says why Save did not take the text; hidden until then.</summary>
    public Label Message = null!;
    /// <summary>The limit's hint, in the message's place.</summary>
    public Element LimitHint = null!;
    /// <summary>The field's length against its limit, in the warning colour once the limit is reached.</summary>
    public Label Count = null!;
    /// <summary>Asks before a changed draft is thrown away by Escape: keep editing or discard.</summary>
    public Element Confirm = null!;
    public Button KeepEditing = null!;
    public Button ConfirmDiscard = null!;
    public static readonly Color CountColor = Theme.Muted, FullColor = Theme.Danger;

    public const string BadMarkerTerm = "Own/Edit/BadMarker";

    private Action<string>? _whenDone;
    private string _messageFor = "";
    private string _stored = "";

    /// <summary>The field's text as it was at the last Save, before the bold tags were added.</summary>
    public string LastTyped { get; private set; } = "";

    protected override void Created()
    {
        DiscardButton.AddListener(Discard);
        SaveButton.AddListener(Save);
        AddPlayerButton.AddListener(AddPlayer);
        AddSipsButton.AddListener(AddSips);
        KeepEditing.AddListener(Keep);
        ConfirmDiscard.AddListener(Discard);
        // Enter ends the field's editing; that Enter saves (Escape reaches the overlay's keys instead).
        ChallengeField.OnEndEdit(_ =>
        {
            if (Element.ActiveInHierarchy && Engine.Input.KeyPressed(Key.Enter)) Save();
        });
    }

    /// <summary>
    /// Shows the editor with <paramref name="text"/>, typing in the field; Save or Discard calls <paramref name="whenDone"/>.
    /// Escape asks first when the field holds other than <paramref name="stored"/> (by default the text it opened with).
    /// </summary>
    public void Open(string text, Action<string> whenDone, string? stored = null)
    {
        Element.SetActive(true);
        Confirm.SetActive(false);
        _stored = stored ?? text ?? "";
        HideMessage();
        // A stored text may be longer than the field takes (the bold tags are added on Save): shown whole, never cut.
        var limit = ChallengeField.CharacterLimit;
        ChallengeField.CharacterLimit = 0;
        ChallengeField.Text = text ?? "";
        ChallengeField.CharacterLimit = limit;
        ShowCount();
        _whenDone = whenDone;
        _openings++;
        ChallengeField.ActivateInputField();
    }

    internal void AddText(string addition)
    {
        var text = ChallengeField.Text;
        if (text.Length > 0 && text[^1] != ' ') addition = " " + addition;
        // A placeholder cut by the limit would be stored as broken braces: it goes in whole or not at all.
        var limit = ChallengeField.CharacterLimit;
        if (limit <= 0 || Length(text + addition) <= limit) ChallengeField.Text = text + addition;
        // Typing goes on after the inserted placeholder.
        if (Element.ActiveInHierarchy) ChallengeField.ActivateInputField();
    }

    public void AddPlayer() =>
        AddText(ChallengeField.Text.Contains(OwnChallengeText.Player1, StringComparison.OrdinalIgnoreCase) ? OwnChallengeText.Player2 : OwnChallengeText.Player1);

    public void AddSips() => AddText(OwnChallengeText.Sips);

    public void Save()
    {
        if (!Element.ActiveSelf || Confirming) return;
        var canonical = OwnChallengeText.WithCanonicalMarkers(ChallengeField.Text);
        if (canonical == null)
        {
            // Stored as typed, such a word would reach the group in raw braces.
            ShowMessage(BadMarkerTerm);
            if (ChallengeField.IsFocused) ChallengeField.DeactivateInputField();
            ChallengeField.ActivateInputField();
            return;
        }
        LastTyped = ChallengeField.Text;
        Finish(WithPlayersInBold(canonical));
    }

    private void ShowMessage(string term)
    {
        Message.Text = Engine.Services.Localization.GetTranslation(term);
        Message.Element.SetActive(true);
        LimitHint.SetActive(false);
        _messageFor = ChallengeField.Text;
    }

    /// <summary>The editor's message shown now, or null.</summary>
    public string? MessageText => Message.Element.ActiveSelf ? Message.Text : null;

    protected override void Frame()
    {
        // The message is about the text it was given for; the next change of the text takes it away.
        if (Message.Element.ActiveSelf && ChallengeField.Text != _messageFor) HideMessage();
        if (ChallengeField.Text != _counted) ShowCount();
    }

    private string? _counted;

    // Counted as the field counts against its limit: in characters as they show.
    private static int Length(string text) => new StringInfo(text).LengthInTextElements;

    private void ShowCount()
    {
        _counted = ChallengeField.Text;
        var length = Length(_counted);
        var limit = ChallengeField.CharacterLimit;
        Count.Text = limit > 0 ? length.ToString(CultureInfo.InvariantCulture) + " / " + limit.ToString(CultureInfo.InvariantCulture) : "";
        Count.Color = limit > 0 && length >= limit ? FullColor : CountColor;
    }

    private void HideMessage()
    {
        Message.Element.SetActive(false);
        LimitHint.SetActive(true);
    }

    private const string BoldOpen = "<b>", BoldClose = "</b>";
    private static readonly string[] Players = [OwnChallengeText.Player1, OwnChallengeText.Player2];

    /// <summary>
    /// Each player placeholder in bold. One that is already between bold tags (a saved text opened again) is
    /// left as it is, so a re-save keeps the text and never nests the tags deeper.
    /// </summary>
    internal static string WithPlayersInBold(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        var i = 0;
        while (i < text.Length)
        {
            var player = Array.Find(Players, p => HasAt(text, i, p));
            if (player == null)
            {
                sb.Append(text[i]);
                i++;
                continue;
            }
            var inBold = HasAt(text, i - BoldOpen.Length, BoldOpen) && HasAt(text, i + player.Length, BoldClose);
            sb.Append(inBold ? player : BoldOpen + player + BoldClose);
            i += player.Length;
        }
        return sb.ToString();
    }

    private static bool HasAt(string text, int at, string part) =>
        at >= 0 && string.CompareOrdinal(text, at, part, 0, part.Length) == 0;

    /// <summary>Whether the field holds a draft that Discard would lose.</summary>
    public bool Changed => ChallengeField.Text != _stored && !(OwnChallengeText.IsBlank(ChallengeField.Text) && OwnChallengeText.IsBlank(_stored));

    /// <summary>Whether the editor is asking before it discards the draft.</summary>
    public bool Confirming => Element.ActiveSelf && Confirm.ActiveSelf;

    /// <summary>Escape: an unchanged draft closes; a changed one is asked about; on the question it keeps editing.</summary>
    public void Escape()
    {
        if (!Element.ActiveSelf) return;
        if (Confirming) Keep();
        else if (Changed) Ask();
        else Discard();
    }

    /// <summary>Enter: saves; on the question it discards, as the question asks.</summary>
    public void Enter()
    {
        if (Confirming) Discard();
        else Save();
    }

    private void Ask()
    {
        if (ChallengeField.IsFocused) ChallengeField.DeactivateInputField();
        Confirm.SetActive(true);
        Confirm.SetAsLastSibling();
    }

    public void Keep()
    {
        if (!Confirming) return;
        Confirm.SetActive(false);
        ChallengeField.ActivateInputField();
    }

    public void Discard()
    {
        if (!Element.ActiveSelf) return;
        Confirm.SetActive(false);
        LastTyped = ChallengeField.Text;
        Finish("");
    }

    private void Finish(string text)
    {
        var callback = _whenDone;
        _whenDone = null;
        if (ChallengeField.IsFocused) ChallengeField.DeactivateInputField();
        var opening = _openings;
        try { callback?.Invoke(text); }
        finally
        {
            // Unless the callback opened the editor again (a text the service cannot take yet).
            if (opening == _openings) Element.SetActive(false);
        }
    }

    private int _openings;
}
