using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Notices;

/// <summary>
/// A notice the group acknowledges with one button; once acknowledged it stays away for the rest of that
/// local day. Leaving the screen without a tap brings it back next time.
/// </summary>
public sealed class DailyNotice : GameController, IKeyHandler
{
    public const string DateKey = "dateLastWaring";
    /// <summary>Where the layout puts the acknowledge button, from the notice's element.</summary>
    public const string ButtonPath = "background/Safe/InfoBulle/UnderstoodButton";

    /// <summary>The shade with the card, hidden until the notice is due.</summary>
    public required Element Background;
    public required Button Understood;

    /// <summary>Shown again on request (from the settings), whatever day it last showed.</summary>
    public bool Again;

    /// <summary>Today's local date in its stored form, on the computer's clock.</summary>
    public static string Today() => DayOf(DateTime.Now);

    public static string DayOf(DateTime time) => time.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // The game's own clock, so that a test fixing it for one game leaves the games running beside it alone.
    private string GameToday() => DayOf(State.Now());

    private bool _done;
    private readonly HeldFieldFocus _fieldFocus = new();

    protected override void Created()
    {
        var prefs = Engine.Services.Prefs;
        // Any other stored value, a date of another day or not a date at all, shows the notice.
        if (!Again && prefs.HasKey(DateKey) && prefs.GetString(DateKey, "") == GameToday())
        {
            Element.SetActive(false);
            Element.Destroy();
            return;
        }
        Background.SetActive(true);
        Understood.AddListener(ClickOk);
    }

    protected override void Frame()
    {
        if (!_done) _fieldFocus.Hold(Engine);
    }

    // Enter or Space acknowledges, as they confirm every prompt; Escape too, since the notice has no other way out.
    public bool OnKey(Key key)
    {
        if (_done || key is not (Key.Enter or Key.Space or Key.Escape)) return false;
        ClickOk();
        return true;
    }

    public void ClickOk()
    {
        if (_done) return;
        _done = true;
        Engine.Services.Prefs.SetString(DateKey, GameToday());
        Element.SetActive(false);
        Element.Destroy();
        _fieldFocus.GiveBack(Engine);
    }
}
