using System.Collections;
using Sipwheel.Game.Content;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Notices;

/// <summary>
/// A short notice at the top of the pack screen, for what the game screen left to say when it sent the
/// group back (packs with nothing to deal). It goes after a few seconds or on a tap.
/// </summary>
public sealed class GameNotice : GameController
{
    public const string Name = "GameNotice";
    public const double ShowSeconds = 4;

    /// <summary>Shows the notice the game left, if any, on <paramref name="screen"/>; it is shown once.</summary>
    public static void ShowPending(Element screen, GameState state)
    {
        var term = state.PendingNotice;
        state.PendingNotice = null;
        if (term == null) return;
        var banner = Widgets.Panel(screen, Name, Theme.Sun);
        banner.Rect.StretchAcross(Anchor.Top, 170, 60, 60).MoveDown(40);
        // In landscape a readable width at the top of the middle, not the whole window's.
        banner.InLandscape(r => r.Place(Anchor.Top, 1300, 150).MoveDown(30));
        var button = banner.Add(new Button { PressScale = false });
        var text = Widgets.Text(banner, "Text", term, "", 44, FontFace.DisplayBold, Theme.Ink);
        text.Rect.Stretch(left: 40, right: 40);
        text.Require<Label>().Wrap = true;
        banner.ReadableInLandscape();
        banner.Add(new GameNotice { Banner = button });
    }

    /// <summary>The whole banner; a tap on it closes the notice.</summary>
    public Button Banner = null!;

    protected override void Created()
    {
        Banner.AddListener(Element.Destroy);
        StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(ShowSeconds);
        Element.Destroy();
    }
}
