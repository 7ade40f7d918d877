/*
 * Looks up a term's translation and writes it to the Label on the same element, first on attaching
 * and again whenever the language or the term changes.
 */
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Controls;

/// <summary>Keeps the element's label showing a term's text in the current language.</summary>
public sealed class LocalizedLabel : Component
{
    private string _term = "";
    private bool _subscribed;

    public LocalizedLabel() { }

    public LocalizedLabel(string term) => _term = term;

    public string Term
    {
        get => _term;
        set { _term = value ?? ""; Refresh(); }
    }

    public void SetTerm(string term) => Term = term;

    /// <summary>Optional change of the translated text before it is shown (e.g. upper case).</summary>
    public Func<string, string>? Transform { get; set; }

    protected internal override void OnAttached()
    {
        if (!_subscribed)
        {
            Engine.Services.Localization.LanguageChanged += Refresh;
            _subscribed = true;
        }
        Refresh();
    }

    protected internal override void OnElementDestroyed()
    {
        // Destroy hooks run before the element leaves its engine, so the service can still be
        // reached here to drop the handler.
        if (_subscribed && Element.EngineOrNull != null)
            Element.Engine.Services.Localization.LanguageChanged -= Refresh;
        _subscribed = false;
    }

    /// <summary>
    /// The memberwise copy carries the flag over; left true, it would keep the copy from
    /// subscribing for itself.
    /// </summary>
    protected override void OnCloned() => _subscribed = false;

    public void Refresh()
    {
        // A detached element waits for OnAttached, and an empty term leaves the label's text as it
        // is.
        if (Element?.EngineOrNull == null || _term.Length == 0) return;
        var label = Element.Get<Label>();
        if (label == null) return;
        var text = Element.Engine.Services.Localization.GetTranslation(_term);
        label.Text = Transform != null ? Transform(text) : text;
    }
}
