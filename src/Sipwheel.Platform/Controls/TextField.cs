/*
 * Holds an editable string and a caret index, and keeps a child label and placeholder in step with
 * them. Input arrives through Type and Key, while code may assign Text; each path that alters the
 * string updates the caret where needed, then calls Refresh, then Raise, so handlers run last and
 * see finished state. Focus and Blur bracket an editing session, and Blur raises the end-edit
 * handlers. Draw paints only the blinking caret, timed from the moment stored by Focus and Key;
 * the text itself is drawn by the label.
 */
using System.Globalization;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Controls;

/// <summary>
/// A one-line or multi-line text input. It shows its text through a child label (or its placeholder when
/// empty), takes the keyboard while focused, and ends editing on Enter or when it loses the focus.
/// </summary>
public sealed class TextField : Visual, IPointerHandler, IFocusable
{
    private string _text = "";
    /// <summary>
    /// Not readonly, because OnCloned has to replace the list that a memberwise copy shares with
    /// its template.
    /// </summary>
    private List<Action<string>> _endEdit = new();
    private List<Action<string>> _changed = new();

    /// <summary>The label that shows the text; the placeholder label shows while the text is empty.</summary>
    public Label? TextLabel { get; set; }
    public Label? Placeholder { get; set; }

    /// <summary>
    /// Counted in text elements, with zero or less meaning no limit. Lowering it leaves the present
    /// text alone until the next assignment or typed input.
    /// </summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    public bool Interactable { get; set; } = true;
    public Color CaretColor { get; set; } = Color.White;

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in UTF-16 units, always on a text-element boundary.</summary>
    public int Caret { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Clip(value ?? "");
            // An unchanged value stops here, so a handler that assigns the same text again does
            // not recurse.
            if (v == _text) return;
            _text = v;
            Caret = _text.Length;
            Refresh();
            Raise(_changed);
        }
    }

    public void OnEndEdit(Action<string> handler) => _endEdit.Add(handler);
    public void RemoveAllListeners() { _endEdit.Clear(); _changed.Clear(); }

    public void Focus()
    {
        if (IsFocused) return;
        IsFocused = true;
        Caret = _text.Length;
        _blinkStart = Element.EngineOrNull?.Time.UnscaledTime ?? 0;
    }

    public void Blur()
    {
        if (!IsFocused) return;
        // Cleared before the handlers run, so one that leads back to Blur returns early and
        // end-edit is not raised twice.
        IsFocused = false;
        Raise(_endEdit);
    }

    /// <summary>Gives this field the keyboard (as a tap on it would).</summary>
    public void ActivateInputField() => Element.Engine.SetFocus(this);

    /// <summary>Takes the keyboard away, which ends editing.</summary>
    public void DeactivateInputField()
    {
        // Without an engine, or when another field has the focus, there is no focus to release, so
        // Blur is called directly.
        if (Element.EngineOrNull?.FocusedField == this) Element.Engine.SetFocus(null);
        else Blur();
    }

    public void Type(string s)
    {
        if (!Interactable) return;
        // Removing "\r" first makes "a\r\nb" become "a b" with a single space.
        if (!MultiLine) s = s.Replace("\r", "").Replace("\n", " ");
        var next = _text.Insert(Caret, s);
        var clipped = Clip(next);
        // Measures what survived the limit. With limit 3, typing "xyz" after "ab" gives "abx", so
        // one unit was added and the caret moves to 3; typing after "abc" adds nothing and returns
        // without raising.
        var added = clipped.Length - _text.Length;
        if (added <= 0) return;
        _text = clipped;
        Caret = Math.Min(_text.Length, Caret + added);
        Refresh();
        Raise(_changed);
    }

    public void Key(Key key)
    {
        switch (key)
        {
            case Input.Key.Backspace when Caret > 0:
                {
                    var prev = PrevBoundary(Caret);
                    _text = _text.Remove(prev, Caret - prev);
                    Caret = prev;
                    Refresh();
                    Raise(_changed);
                    break;
                }
            case Input.Key.Delete when Caret < _text.Length:
                {
                    var next = NextBoundary(Caret);
                    _text = _text.Remove(Caret, next - Caret);
                    Refresh();
                    Raise(_changed);
                    break;
                }
            case Input.Key.Left: Caret = PrevBoundary(Caret); break;
            case Input.Key.Right: Caret = NextBoundary(Caret); break;
            case Input.Key.Home: Caret = 0; break;
            case Input.Key.End: Caret = _text.Length; break;
            // Must precede the plain Enter case, which ends editing.
            case Input.Key.Enter when MultiLine:
                Type("\n");
                break;
            case Input.Key.Enter:
            case Input.Key.Escape:
                DeactivateInputField();
                break;
        }
        // Restarts the blink so the caret is visible right after a key.
        _blinkStart = Element.EngineOrNull?.Time.UnscaledTime ?? 0;
    }

    private double _blinkStart;

    private string Clip(string s)
    {
        if (CharacterLimit <= 0) return s;
        // A two-unit emoji followed by "abc" is four elements; limit 3 keeps the emoji and "ab", a
        // Length of 4, and never splits a surrogate pair.
        var info = new StringInfo(s);
        return info.LengthInTextElements <= CharacterLimit ? s : info.SubstringByTextElements(0, CharacterLimit);
    }

    private int PrevBoundary(int pos)
    {
        if (pos <= 0) return 0;
        var last = 0;
        // Elements can only be enumerated forwards, so this scans from the start for the last one
        // beginning before pos. With elements starting at 0, 1 and 3, position 3 gives 1.
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= pos) break;
            last = e.ElementIndex;
        }
        return last;
    }

    private int NextBoundary(int pos)
    {
        if (pos >= _text.Length) return _text.Length;
        // Needs pos on an element boundary, since the length is measured from there.
        return pos + StringInfo.GetNextTextElementLength(_text, pos);
    }

    private void Refresh()
    {
        if (TextLabel != null)
        {
            // Typed text is shown as typed: a '<' must not start markup.
            TextLabel.Markup = false;
            TextLabel.Text = _text;
        }
        if (Placeholder != null) Placeholder.Element.SetActive(_text.Length == 0);
    }

    private void Raise(List<Action<string>> handlers)
    {
        // Iterates over a snapshot, so handlers may add or clear listeners. One that throws is
        // logged and the rest still run.
        foreach (var h in handlers.ToArray())
        {
            try { h(_text); }
            catch (Exception e) { Logging.Log.Write($"Error in text field handler of {Element.Path}: {e}"); }
        }
    }

    bool IPointerHandler.Interactable => Interactable;
    /// <summary>
    /// The pointer callbacks have no work here, but implementing the interface makes Element.Add
    /// set BlocksTaps.
    /// </summary>
    void IPointerHandler.PointerPressed() { }
    void IPointerHandler.PointerReleased(bool inside) { }
    void IPointerHandler.Clicked() { }

    protected override void OnCloned()
    {
        _endEdit = new List<Action<string>>();
        _changed = new List<Action<string>>();
        IsFocused = false;
    }

    public override void Draw(in DrawContext ctx)
    {
        if (!IsFocused || TextLabel == null) return;
        var now = Element.EngineOrNull?.Time.UnscaledTime ?? 0;
        // Shown for the first 0.55 of each 1.0 period: 2.3 after the start it is drawn, at 2.7 it
        // is not.
        if (((now - _blinkStart) % 1.0) > 0.55) return;
        // Caret after the text's last run (the field edits at the end in practice; Left/Right move it logically).
        var laid = TextLabel.Laid;
        var lr = TextLabel.Element.Rect.WorldRect;
        var s = TextLabel.Element.Rect.WorldScale.X;
        float x, y, h = TextLabel.FontSize * 1.2f * s;
        // Empty text has no run to follow, so the caret takes its place from the label's alignment
        // and is centred vertically.
        if (laid.Runs.Count == 0)
        {
            x = TextLabel.HAlign switch
            {
                Sipwheel.Platform.Text.HAlign.Center => lr.X + lr.Width / 2,
                Sipwheel.Platform.Text.HAlign.Right => lr.Right,
                _ => lr.X,
            };
            y = lr.Y + (lr.Height - h) / 2;
        }
        else
        {
            var run = laid.Runs[^1];
            // Run coordinates are relative to the label and unscaled: X 10 and width 90 at scale
            // 0.5 put the caret 50 from the label's left edge.
            x = lr.X + (run.X + run.Width) * s;
            y = lr.Y + run.Y * s;
            h = run.Size * 1.2f * s;
        }
        ctx.List.Rect(ctx.ToWindow(new RectF(x + 2, y, 4 * s, h)), CaretColor.WithAlpha(CaretColor.A * ctx.Opacity));
    }
}
