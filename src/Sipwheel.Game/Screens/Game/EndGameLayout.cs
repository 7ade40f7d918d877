/*
 * Builds the hidden "End the game?" dialog that GameLayout hands to GameScreen as its EndTemplate.
 * GameScreen.AskToEnd instantiates a copy, sets the callbacks on its EndGame controller and only
 * then activates it. Prompt and recap are two panels centred on one shaded root, and
 * EndGame.ShowRecap swaps one for the other, so both are built here up front.
 */
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The ending's template: "Prompt" ("Title", "EndButton", "KeepButton") and "Recap" ("Title", "Text",
/// "PlayAgainButton", "DoneButton"), buttons one above the other; in landscape wide panels, buttons side by side.
/// </summary>
public static class EndGameLayout
{
    public const string Name = "EndGame";

    /// <summary>
    /// Two of these and the 70 side margins must fit the narrower panel: 1400 - 2 * 70 - 2 * 600
    /// leaves a gap of 60 in the prompt, and 160 in the recap's 1500.
    /// </summary>
    private const float LandscapeButtonWidth = 600;

    public static Element BuildTemplate(Element parent)
    {
        var root = parent.Child(Name + "Template");
        root.Rect.Stretch();
        Widgets.Shade(root);

        var prompt = Widgets.Panel(root, "Prompt", Theme.NightLight);
        prompt.Rect.Place(Anchor.Center, 920, 640);
        prompt.InLandscape(r => r.Place(Anchor.Center, 1400, 520));
        var askTitle = Widgets.Text(prompt, "Title", "Game/End/Ask", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        askTitle.Rect.StretchAcross(Anchor.Top, 160, 50, 50).MoveDown(80);
        askTitle.InLandscape(r => r.StretchAcross(Anchor.Top, 160, 50, 50).MoveDown(80));
        var end = Widgets.Button(prompt, "EndButton", "Game/End/End", color: Theme.Pink, width: 700);
        // Bottom edges at 230 and 55 are 175 apart, so a button taller than that would overlap the
        // one above.
        end.Rect.Pin(Anchor.Bottom).MoveUp(230);
        // Positive y moves down, so -60 lifts the button off the panel's bottom edge.
        end.InLandscape(r => r.Place(Anchor.BottomLeft, LandscapeButtonWidth, Theme.ButtonHeight).Move(70, -60));
        var keep = Widgets.Button(prompt, "KeepButton", "Game/End/Keep", color: Theme.Plum, width: 700);
        keep.Rect.Pin(Anchor.Bottom).MoveUp(55);
        keep.InLandscape(r => r.Place(Anchor.BottomRight, LandscapeButtonWidth, Theme.ButtonHeight).Move(-70, -60));

        var recap = Widgets.Panel(root, "Recap", Theme.NightLight);
        recap.Rect.Place(Anchor.Center, 920, 1300);
        recap.InLandscape(r => r.Place(Anchor.Center, 1500, 900));
        var title = Widgets.Text(recap, "Title", "Game/End/Recap", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 120, 50, 50).MoveDown(50);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, 120, 50, 50).MoveDown(40));
        // No translation key: EndGame.ShowRecap writes the text when the group ends the game.
        var text = Widgets.Text(recap, "Text", null, "", Theme.BodySize);
        // Leaves 800 by 680 of the portrait panel; the 420 at the bottom clears both stacked
        // buttons.
        text.Rect.Stretch(left: 60, top: 200, right: 60, bottom: 420);
        text.InLandscape(r => r.Stretch(left: 90, top: 180, right: 90, bottom: 240));
        text.Get<Label>()!.Wrap = true;
        var again = Widgets.Button(recap, "PlayAgainButton", "Game/End/PlayAgain", color: Theme.Pink, width: 700);
        again.Rect.Pin(Anchor.Bottom).MoveUp(230);
        again.InLandscape(r => r.Place(Anchor.BottomLeft, LandscapeButtonWidth, Theme.ButtonHeight).Move(70, -60));
        var done = Widgets.Button(recap, "DoneButton", "Game/End/Done", color: Theme.Plum, width: 700);
        done.Rect.Pin(Anchor.Bottom).MoveUp(55);
        done.InLandscape(r => r.Place(Anchor.BottomRight, LandscapeButtonWidth, Theme.ButtonHeight).Move(-70, -60));
        // EndGame.OnKey reads this state: with the recap active from the start, Enter would click
        // PlayAgain instead of End.
        recap.SetActive(false);

        root.Add(new EndGame
        {
            Prompt = prompt,
            Recap = recap,
            End = end.Require<Button>(),
            KeepPlaying = keep.Require<Button>(),
            PlayAgain = again.Require<Button>(),
            Done = done.Require<Button>(),
            RecapText = text.Require<Label>(),
        });
        root.ReadableInLandscape();
        // Must stay inactive: EndGame.Asks looks for an active EndGame, and GameScreen.OnKey
        // ignores keys while it finds one.
        root.SetActive(false);
        return root;
    }
}
