using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>
/// The panel in which a player writes or re-writes an own challenge. The list overlay shows it and hands it
/// the starting text and a callback; Save passes the text with the player placeholders in bold, Discard an
/// empty text. The field shows the text as characters, tags included.
/// </summary>
public sealed class OwnChallengeEdit : GameController
{
    public TextField field = null!;
    public Action<string>? action;

    /// <summary>The field's text as it was at the last Save, before the bold tags were added.</summary>
    public string LastTyped { get; private set; } = "";

    protected override void Created()
    {
        field = Find<TextField>("Field") ?? throw new InvalidOperationException("The editor has no Field.");
        BindButton("DiscardButton", Discard);
        BindButton("SaveButton", Save);
        BindButton("AddPlayerButton", AddPlayer);
        BindButton("AddSipButton", AddSips);
        // Enter ends the field's editing; that Enter saves (Escape reaches the overlay's keys instead).
        field.OnEndEdit(_ =>
        {
            if (Element.ActiveInHierarchy && Engine.Input.KeyPressed(Key.Enter)) Save();
        });
    }

    private void BindButton(string name, Action handler)
    {
        var b = Find<Button>(name);
        if (b == null) { Log.Write("The own challenge editor has no " + name); return; }
        b.AddListener(handler);
    }

    public void EditChalenge(string str, Action<string> action2)
    {
        field.Text = str ?? "";
        action = action2;
        _openings++;
    }

    internal void AddText(string strToAdd)
    {
        var text = field.Text;
        if (text.Length > 0 && text[^1] != ' ') strToAdd = " " + strToAdd;
        field.Text = text + strToAdd;
        // Typing goes on after the inserted placeholder.
        if (Element.ActiveInHierarchy) field.ActivateInputField();
    }

    public void AddPlayer() =>
        AddText(field.Text.Contains(OwnChallengeText.Player1, StringComparison.Ordinal) ? OwnChallengeText.Player2 : OwnChallengeText.Player1);

    public void AddSips() => AddText(OwnChallengeText.Sips);

    public void Save()
    {
        if (!Element.ActiveSelf) return;
        LastTyped = field.Text;
        var str = field.Text
            .Replace(OwnChallengeText.Player1, "<b>" + OwnChallengeText.Player1 + "</b>", StringComparison.Ordinal)
            .Replace(OwnChallengeText.Player2, "<b>" + OwnChallengeText.Player2 + "</b>", StringComparison.Ordinal);
        Finish(str);
    }

    public void Discard()
    {
        if (!Element.ActiveSelf) return;
        LastTyped = field.Text;
        Finish("");
    }

    private void Finish(string str)
    {
        var callback = action;
        action = null;
        if (field.IsFocused) field.DeactivateInputField();
        var opening = _openings;
        try { callback?.Invoke(str); }
        finally
        {
            // Unless the callback opened the editor again (a text the service cannot take yet).
            if (opening == _openings) Element.SetActive(false);
        }
    }

    private int _openings;
}
