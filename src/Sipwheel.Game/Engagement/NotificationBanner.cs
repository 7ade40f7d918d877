using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Engagement;

/// <summary>
/// Shows one notification or in-app message at the top of the window, over every screen. Tapping a
/// notification opens it; a button of an in-app message answers with that button; Close or the end of the
/// showing time answers with nothing.
/// </summary>
public sealed class NotificationBanner : GameController, IKeyHandler
{
    /// <summary>The panel of a notification, tapped to open it; an in-app message's panel is no button, so the layout gives none.</summary>
    public Button? Open;
    public required Button Close;
    /// <summary>An in-app message's buttons, the i-th answering with the message's i-th button; none for a notification.</summary>
    public Button[] Answers = [];

    private PushMessage _message = null!;
    private TimeSpan? _showFor;
    private Action<PushButton?> _done = null!;
    private bool _closed;

    /// <summary>True while a banner is up (one at a time).</summary>
    public static bool IsShowing(Engine engine) =>
        engine.FindControllers<NotificationBanner>().Any(b => !b._closed);

    /// <summary>Builds and shows the banner; <paramref name="done"/> runs once, on the main thread.</summary>
    public static NotificationBanner Show(Engine engine, PushMessage message, TimeSpan? showFor, Action<PushButton?> done)
    {
        var banner = engine.Services.Get<EngagementLayouts>().NotificationBanner(message);
        banner._message = message;
        banner._showFor = showFor;
        banner._done = done;
        var e = banner.Element;
        engine.Root.AddChild(e);
        engine.KeepAcrossScreens(e);
        e.SetAsLastSibling();
        return banner;
    }

    protected override void Created()
    {
        Open?.AddListener(() => Finish(new PushButton("", "", "")));
        Close.AddListener(() => Finish(null));
        for (var i = 0; i < Answers.Length; i++)
        {
            var answer = _message.Buttons[i];
            Answers[i].AddListener(() => Finish(answer));
        }
        if (_showFor is { } t) StartRoutine(HideLater(t.TotalSeconds));
    }

    private System.Collections.IEnumerator HideLater(double seconds)
    {
        yield return Platform.Routines.Wait.RealSeconds(seconds);
        Finish(null);
    }

    // Escape closes the banner; Enter opens a notification (an in-app message waits for its buttons).
    public bool OnKey(Key key)
    {
        if (key == Key.Escape) { Finish(null); return true; }
        if (key == Key.Enter && _message.Buttons.Count == 0) { Finish(new PushButton("", "", "")); return true; }
        return false;
    }

    private void Finish(PushButton? clicked)
    {
        if (_closed) return;
        _closed = true;
        Element.Destroy();
        _done(clicked);
    }
}
