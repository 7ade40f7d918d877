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
        var e = engine.Services.Get<EngagementLayouts>().NotificationBanner(message);
        var banner = new NotificationBanner { _message = message, _showFor = showFor, _done = done };
        e.Add(banner);
        engine.Root.AddChild(e);
        engine.KeepAcrossScreens(e);
        e.SetAsLastSibling();
        return banner;
    }

    protected override void Created()
    {
        Find<Button>("Panel")?.AddListener(() => Close(new PushButton("", "", "")));
        Find<Button>("Panel/Close")?.AddListener(() => Close(null));
        foreach (var b in _message.Buttons)
        {
            var button = b;
            Find<Button>("Panel/Buttons/Button_" + b.Id)?.AddListener(() => Close(button));
        }
        if (_showFor is { } t) StartRoutine(HideLater(t.TotalSeconds));
    }

    private System.Collections.IEnumerator HideLater(double seconds)
    {
        yield return Platform.Routines.Wait.RealSeconds(seconds);
        Close(null);
    }

    // Escape closes the banner; Enter opens a notification (an in-app message waits for its buttons).
    public bool OnKey(Key key)
    {
        if (key == Key.Escape) { Close(null); return true; }
        if (key == Key.Enter && _message.Buttons.Count == 0) { Close(new PushButton("", "", "")); return true; }
        return false;
    }

    private void Close(PushButton? clicked)
    {
        if (_closed) return;
        _closed = true;
        Element.Destroy();
        _done(clicked);
    }
}
