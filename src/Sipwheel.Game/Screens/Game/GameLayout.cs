using System.Numerics;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The game screen: the challenge on a full-screen colour, a header (back, category tag, own challenges,
/// players), the challenge text stretching to the footer (Next, like and dislike), the team-name panel, the
/// like feedback, the in-game roster, and the templates of the overlays the turns make.
/// </summary>
[Screen(ScreenNames.Game)]
public static class GameLayout
{
    public const float HeaderTop = 40, HeaderHeight = 140;
    public const float FooterBottom = 60, NextHeight = 170, PanelHeight = 150;
    /// <summary>The challenge text keeps clear of the header and of the footer's two rows.</summary>
    /// <summary>The top edge of the like panel, from the bottom of the window.</summary>
    public const float LikeRowTop = FooterBottom + NextHeight + 40 + PanelHeight;
    public const float TextTop = HeaderTop + HeaderHeight + 70, TextBottom = FooterBottom + NextHeight + 40 + PanelHeight + 50;

    public static Element Build(Engine engine)
    {
        var root = new Element("Game");
        var ctl = new GameScreen();

        var background = root.Child("Background");
        background.Rect.Stretch();
        background.Add(new Image(Color.FromHex(BackgroundColors.Hex[0])));

        Overlay(root, "Background5Sec7", "Game/Background5Sec7");
        Overlay(root, "Background5Sec8", "Game/Background5Sec8");

        var safe = Widgets.Column(root);
        BuildHeader(safe);
        BuildChallenge(safe);
        BuildFooter(safe);

        ctl.likeFeedback = BuildFeedback(root);
        InGameRosterLayout.Build(root, ctl);
        // Over the roster button: the teams are named before anything else.
        BuildTeamNames(root);

        ctl.templateRoom = PlayerDrawLayout.BuildTemplate(engine, root);
        ctl.objTimer = CountdownLayout.BuildTemplate(engine, root);
        ctl.templateTipsLike = LikeTipLayout.BuildTemplate(root);
        ctl.templateReview = ReviewPromptLayout.BuildTemplate(root);
        ctl.templateOwnQuestion = OwnChallengeLayout.BuildTemplate(root);
        ctl.colorsBackground = BackgroundColors.Hex.Select(Color.FromHex).ToArray();

        root.Add(ctl);
        return root;
    }

    /// <summary>A picture by resource path; a missing one is a logged placeholder.</summary>

    private static void Overlay(Element root, string name, string picture)
    {
        var e = root.Child(name);
        e.Rect.Stretch();
        e.Add(new Image { PicturePath = picture, HideWithoutPicture = true });
        e.SetActive(false);
    }

    private static void BuildHeader(Element safe)
    {
        var close = Widgets.IconButton(safe, "CloseButton", "back", Theme.Shade, HeaderHeight);
        close.Rect.Place(Anchor.TopLeft, HeaderHeight, HeaderHeight).Move(40, HeaderTop);

        // The roster button of the in-game panel sits at the top right; the own-challenge button beside it.
        var own = Widgets.IconButton(safe, "OwnQuestionButton", "edit", Theme.Shade, HeaderHeight);
        own.Rect.Place(Anchor.TopRight, HeaderHeight, HeaderHeight).Move(-(30 + 140 + 30), HeaderTop);

        var tag = safe.Child("CurrentCategory");
        tag.Rect.StretchAcross(Anchor.Top, HeaderHeight, left: 40 + HeaderHeight + 30, right: 30 + 140 + 30 + HeaderHeight + 30).MoveDown(HeaderTop);
        tag.Add(new Image(Theme.Shade, HeaderHeight / 2));
        tag.Add(new Button());
        var icon = tag.Child("Icon");
        icon.Rect.Place(Anchor.Left, 100, 100).MoveRight(22);
        icon.Add(new Image((Platform.Resources.Picture?)null) { PreserveAspect = true, HideWithoutPicture = true });
        var title = tag.Child("Text");
        title.Rect.Stretch(left: 135, right: 30);
        title.Add(new Label("", 48, FontFace.DisplayBold, HAlign.Left) { Color = Color.White, Shadow = true, ShrinkToFit = true, MinFontSize = 26, Wrap = false });
        tag.SetActive(false);
    }

    private static void BuildChallenge(Element safe)
    {
        var text = safe.Child("tmpChalenge");
        ChallengeArea(text.Rect, withTimer: false);
        text.Add(new Label("", 84, FontFace.DisplayBold) { Color = Color.White, Shadow = true, ShrinkToFit = true, MinFontSize = 34, LineSpacing = 1.1f });
        text.SetActive(false);
    }

    /// <summary>Room the timer's panel and bubble take above the footer.</summary>
    public const float TimerReserve = 560;

    /// <summary>The challenge text between header and footer; above the timer's panel while one is up.</summary>
    public static void ChallengeArea(RectTransform rect, bool withTimer) =>
        rect.Stretch(left: 80, top: TextTop, right: 80, bottom: TextBottom + (withTimer ? TimerReserve : 0));

    private static void BuildFooter(Element safe)
    {
        var next = Widgets.Button(safe, "NextQuestionButton", "Game/Next", color: Color.White, textColor: Theme.Ink, width: 640, height: NextHeight, icon: "next");
        next.Rect.Pin(Anchor.Bottom).MoveUp(FooterBottom);

        var rowBottom = FooterBottom + NextHeight + 40;
        var panel = safe.Child("LikeDislikeFeature");
        panel.Rect.Place(Anchor.Bottom, 860, PanelHeight).MoveUp(rowBottom);
        LikeButton(panel, "LikeButton", "like", Anchor.Left, "LikeAmount");
        LikeButton(panel, "DislikeButton", "dislike", Anchor.Right, "DislikeAmount");
        panel.SetActive(false);

        // The rating card's button takes the like panel's place: that card has no like panel.
        var rate = Widgets.Button(safe, "RateUsButton", "Game/RateUs", color: Theme.Sun, textColor: Theme.Ink, width: 640, height: PanelHeight, icon: "rate");
        rate.Rect.Pin(Anchor.Bottom).MoveUp(rowBottom);
        rate.SetActive(false);
    }

    private static void LikeButton(Element panel, string name, string icon, Anchor side, string countName)
    {
        var b = Widgets.IconButton(panel, name, icon, Theme.Shade, PanelHeight);
        b.Rect.Place(side, PanelHeight, PanelHeight);
        var count = panel.Child(countName);
        count.Rect.Place(side, 240, PanelHeight).Move(side == Anchor.Left ? PanelHeight + 20 : -(PanelHeight + 20), 0);
        count.Add(new Label("", 56, FontFace.DisplayBold, side == Anchor.Left ? HAlign.Left : HAlign.Right) { Color = Color.White, Shadow = true, Wrap = false, ShrinkToFit = true, MinFontSize = 30 });
    }

    private static LikeFeedback BuildFeedback(Element root)
    {
        // The picture rises from the bottom edge over the lower part of the screen, where the backdrop sits.
        var fb = root.Child("LikeFeedback");
        fb.Rect.Place(Anchor.Bottom, 900, 1000);
        fb.Add(new Image { PicturePath = "Game/Feedback/backdrop", Color = Color.White.WithAlpha(0), HideWithoutPicture = true });
        var image = fb.Child("Image");
        image.Rect.Place(Anchor.Bottom, 300, 300);
        image.Add(new Image { PicturePath = "Game/Feedback/thumb", PreserveAspect = true });
        var feedback = new LikeFeedback();
        fb.Add(feedback);
        return feedback;
    }

    private static void BuildTeamNames(Element root)
    {
        var panel = root.Child("TeamFightName");
        panel.Rect.Stretch();
        Widgets.Shade(panel, "Shade", 0.55f);
        var card = Widgets.Panel(panel, "background", Theme.NightLight);
        card.Rect.Place(Anchor.Center, 920, 900);
        var title = Widgets.Text(card, "Title", "Game/TeamName/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 110, 50, 50).MoveDown(60);
        var f1 = Widgets.TextInput(card, "fieldTeamName1", "Game/TeamName/Team1", width: 780, limit: 24);
        f1.Rect.Pin(Anchor.Top).MoveDown(230);
        var f2 = Widgets.TextInput(card, "fieldTeamName2", "Game/TeamName/Team2", width: 780, limit: 24);
        f2.Rect.Pin(Anchor.Top).MoveDown(420);
        var go = Widgets.Button(card, "ValidTeamButton", "Game/TeamName/Go", color: Theme.Pink, width: 700, height: 160);
        go.Rect.Pin(Anchor.Bottom).MoveUp(70);
        panel.SetActive(false);
    }
}
