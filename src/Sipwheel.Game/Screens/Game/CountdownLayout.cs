using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The timer overlay's template: a tap zone over the challenge area ("Safe/ClickZone") and, low on the
/// screen so the challenge stays readable, the round panel "TimerBackground" with the digits, the
/// play/pause button, the speech bubble and the ready character. In landscape the panel stands at the right
/// of the challenge, which then keeps to the left (see <see cref="GameLayout.ChallengeArea"/>).
/// </summary>
public static class CountdownLayout
{
    public const string Name = "Timer";

    /// <summary>
    /// Landscape: the panel's centre from the window's. Character, bubble and panel together (from 370 left of
    /// the panel's centre to 410 right of it, 200 above its top) fill the timer column, level with the text.
    /// </summary>
    public const float LandscapePanelX = 510, LandscapePanelY = 75;

    public static Element BuildTemplate(Engine engine, Element parent)
    {
        var root = parent.Child(Name + "Template");
        root.Rect.Stretch();
        var play = engine.Resources.GetPicture("Icons/play");
        var pause = engine.Resources.GetPicture("Icons/pause");
        var characterFrames = Enumerable.Range(0, 4).Select(i => engine.Resources.GetPicture("Game/Timer/character0" + i)).ToArray();

        // The header and footer stay reachable: Next, like and back work while the clock runs.
        var safe = Widgets.Column(root);
        var zone = safe.Child("ClickZone");
        // Down to the top of the like panel, not over it.
        zone.Rect.Stretch(top: GameLayout.TextTop - 40, bottom: GameLayout.LikeRowTop);
        // Landscape: from the header down to the footer's row.
        zone.InLandscape(r => r.Stretch(top: GameLayout.HeaderTop + GameLayout.HeaderHeight + 20, bottom: GameLayout.FooterBottom + GameLayout.NextHeight + 20));
        var tapZone = zone.Add(new Button { PressScale = false });

        var panel = root.Child("TimerBackground");
        panel.Rect.Place(Anchor.Bottom, 620, 300).MoveUp(GameLayout.TextBottom);
        // Landscape: the middle of the timer column right of the text, the character and bubble above the panel
        // taking their share of the height. The centre of the window is the centre of the column's content.
        panel.InLandscape(r => r.CenterOn(Anchor.Center).Move(LandscapePanelX, LandscapePanelY));
        var panelImage = panel.Add(new Image(Color.White, 150));
        var rim = panel.Child("Rim");
        rim.Rect.Stretch();
        rim.Add(new Image(new Color(1, 1, 1, 0.22f), 150));

        var digits = panel.Child("TimerText");
        digits.Rect.Stretch(left: 60, top: 20, right: 260, bottom: 20);
        var digitsLabel = digits.Add(new Label("", 190, FontFace.DisplayBold) { Color = Color.White, Shadow = true, Wrap = false, ShrinkToFit = true, MinFontSize = 80 });

        var target = panel.Child("PlayPauseTarget");
        target.Rect.Place(Anchor.Right, 190, 190).MoveLeft(55);
        target.Add(new Image(Color.White, 95));
        var playPause = target.Add(new Button());
        var symbol = panel.Child("PlayPause");
        symbol.Rect.Place(Anchor.Right, 100, 100).MoveLeft(100);
        var symbolImage = symbol.Add(new Image(play) { PreserveAspect = true });

        var bubble = panel.Child("BubbleText");
        bubble.Rect.Place(Anchor.Top, 560, 130).MoveUp(170).MoveRight(90);
        // A little wider in landscape, where the text may not shrink as far; its left end stays by the character.
        bubble.InLandscape(r => r.Place(Anchor.Top, 600, 130).MoveUp(170).MoveRight(110));
        bubble.Add(new Image(Color.White, 65));
        var said = bubble.Child("Text");
        said.Rect.Stretch(left: 30, right: 30);
        said.Add(new Label("", 46, FontFace.DisplayBold) { Color = Theme.Ink, Wrap = false, ShrinkToFit = true, MinFontSize = 26 });
        var saidTerm = said.Add(new LocalizedLabel("Game/timer/ready"));

        var character = panel.Child("CharacterAnim");
        character.Rect.Place(Anchor.TopLeft, 200, 200).Move(-60, -200);
        var characterImage = character.Add(new Image(characterFrames.FirstOrDefault()) { PreserveAspect = true });

        root.Add(new Countdown
        {
            Panel = panelImage,
            Digits = digitsLabel,
            PlayPauseButton = playPause,
            PlayPauseSymbol = symbolImage,
            TapZone = tapZone,
            Bubble = bubble,
            BubbleText = saidTerm,
            Character = characterImage,
            PlayPicture = play,
            PausePicture = pause,
            CharacterFrames = characterFrames,
        });
        root.ReadableInLandscape();
        root.SetActive(false);
        return root;
    }
}
