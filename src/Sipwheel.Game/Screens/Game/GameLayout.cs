using System.Numerics;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Settings.Overlay;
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
/// <para>In landscape the header keeps to the top corners, the like panel (or the rating card's button) and
/// Next take the bottom corners, and the text is a wide block between them, in a larger type; a timed card
/// gives the right part of that block to its timer.</para>
/// </summary>
[Screen(ScreenNames.Game)]
public static class GameLayout
{
    public const float HeaderTop = 40, HeaderHeight = 140;
    public const float FooterBottom = 60, NextHeight = 170, PanelHeight = 150;
    /// <summary>The top edge of the like panel, from the bottom of the window.</summary>
    public const float LikeRowTop = FooterBottom + NextHeight + 40 + PanelHeight;
    /// <summary>The challenge text keeps clear of the header and of the footer's two rows.</summary>
    /// <summary>Portrait: the settings' gear under Back, between the header and the text.</summary>
    public const float GearSize = 100, GearTop = HeaderTop + HeaderHeight + 5;
    public const float TextTop = GearTop + GearSize + 45, TextBottom = FooterBottom + NextHeight + 40 + PanelHeight + 50;

    /// <summary>Landscape: the corner buttons' distance from the sides.</summary>
    public const float LandscapeSide = 40;
    /// <summary>Landscape: the like panel's distance from the bottom, its middle level with Next's.</summary>
    public const float LandscapePanelBottom = FooterBottom + (NextHeight - PanelHeight) / 2;
    public const float LandscapePanelWidth = 680;
    /// <summary>Landscape: the text block, clear of the header and of the footer's one row.</summary>
    public const float LandscapeTextSide = 120, LandscapeTextTop = HeaderTop + HeaderHeight + 40, LandscapeTextBottom = FooterBottom + NextHeight + 40;
    /// <summary>Landscape: the width the timer takes at the right of a timed card's text.</summary>
    public const float LandscapeTimerColumn = 820;

    public const float ChallengeFontSize = 84, LandscapeChallengeFontSize = 100;

    public static Element Build(Engine engine)
    {
        var root = new Element("Game");

        var background = root.Child("Background");
        background.Rect.Stretch();
        var backgroundImage = background.Add(new Image(Color.FromHex(BackgroundColors.Hex[0])));

        var backdrop7 = Overlay(root, "Background5Sec7", "Game/Background5Sec7");
        var backdrop8 = Overlay(root, "Background5Sec8", "Game/Background5Sec8");

        var safe = Widgets.Column(root);
        var header = BuildHeader(safe);
        var challenge = BuildChallenge(safe);
        var footer = BuildFooter(safe);

        var timesUp = BuildTimesUp(safe);
        var flash = root.Child("Flash");
        flash.Rect.Stretch();
        flash.Add(new Image(Color.White));
        flash.SetActive(false);
        var audio = root.Add(new AudioSource { Clip = engine.Resources.GetSound(TimesUpSound) });

        KeyHints.Build(safe);
        var feedback = BuildFeedback(root);
        var teams = BuildTeamNames(root);

        var ctl = new GameScreen
        {
            Background = backgroundImage,
            Category7Backdrop = backdrop7,
            Category8Backdrop = backdrop8,
            Close = header.Close,
            CategoryTag = header.Tag,
            CategoryIcon = header.TagIcon,
            CategoryTitle = header.TagTitle,
            OwnChallengesButton = header.OwnChallenges,
            ChallengeLabel = challenge,
            TimesUp = timesUp,
            Flash = flash,
            TimesUpAudio = audio,
            Next = footer.Next,
            PassButton = footer.Pass,
            LikePanel = footer.LikePanel,
            LikeButton = footer.Like.Button,
            LikeCount = footer.Like.Count,
            DislikeButton = footer.Dislike.Button,
            DislikeCount = footer.Dislike.Count,
            RateUs = footer.RateUs,
            LikeFeedback = feedback,
            TeamPanel = teams.Panel,
            TeamName1 = teams.Name1,
            TeamName2 = teams.Name2,
            TeamsDone = teams.Done,
            DrawTemplate = PlayerDrawLayout.BuildTemplate(engine, root),
            CountdownTemplate = CountdownLayout.BuildTemplate(engine, root),
            LikeTipTemplate = LikeTipLayout.BuildTemplate(root),
            ReviewTemplate = ReviewPromptLayout.BuildTemplate(root),
            EndTemplate = EndGameLayout.BuildTemplate(root),
            templateOwnQuestion = OwnChallengeLayout.BuildTemplate(root),
            BackgroundColours = BackgroundColors.Hex.Select(Color.FromHex).ToArray(),
        };

        // The roster piece listens to the screen, so it is built once the screen exists, under the team-name
        // panel: the teams are named before anything else.
        var roster = InGameRosterLayout.Build(root, ctl);
        roster.SetSiblingIndex(teams.Panel.SiblingIndex);
        // The roster piece hands over no handle to its button; the countdown hides it.
        ctl.RosterButton = roster.Find(RosterButtonPath) ?? throw new InvalidOperationException($"The in-game roster has no {RosterButtonPath}.");

        root.Add(ctl);
        return root;
    }

    private const string RosterButtonPath = "Safe/editPlayerListButton";

    /// <summary>The widest landscape canvas the screen is drawn for (21:9).</summary>
    private const float WidestCanvas = 2520;

    /// <summary>
    /// A full-screen picture by resource path, hidden; a missing picture is a logged placeholder. The pictures
    /// are portrait: a landscape window shows their top, at their own proportions, as wide as the widest canvas.
    /// </summary>
    private static Element Overlay(Element root, string name, string picture)
    {
        var e = root.Child(name);
        e.Rect.Stretch();
        e.InLandscape(r => r.Place(Anchor.Top, WidestCanvas, WidestCanvas * Engine.ReferenceSize.Y / Engine.ReferenceSize.X));
        e.Add(new Image { PicturePath = picture, HideWithoutPicture = true });
        e.SetActive(false);
        return e;
    }

    private sealed record Header(Button Close, Button OwnChallenges, Button Tag, Image TagIcon, Label TagTitle);

    private static Header BuildHeader(Element safe)
    {
        var close = Widgets.IconButton(safe, "CloseButton", "back", Theme.Shade, HeaderHeight);
        close.Rect.Place(Anchor.TopLeft, HeaderHeight, HeaderHeight).Move(40, HeaderTop);

        // The roster button of the in-game panel sits at the top right; the own-challenge button beside it.
        var own = Widgets.IconButton(safe, "OwnQuestionButton", "edit", Theme.Shade, HeaderHeight);
        own.Rect.Place(Anchor.TopRight, HeaderHeight, HeaderHeight).Move(-(30 + 140 + 30), HeaderTop);

        // The settings: in portrait under Back (the header row is full), in landscape left of the own-challenge button.
        var gear = SettingsGear.Build(safe, GearSize, Theme.Shade);
        gear.Rect.Place(Anchor.TopLeft, GearSize, GearSize).Move(40 + (HeaderHeight - GearSize) / 2, GearTop);
        gear.InLandscape(r => r.Place(Anchor.TopRight, HeaderHeight, HeaderHeight).Move(-(30 + 140 + 30 + HeaderHeight + 30), HeaderTop));
        LandscapeParts.Round(gear, GearSize / 2, HeaderHeight / 2);
        gear.Find("Icon")!.InLandscape(r => r.Inset(HeaderHeight * 0.22f));

        var tag = safe.Child("CurrentCategory");
        tag.Rect.StretchAcross(Anchor.Top, HeaderHeight, left: 40 + HeaderHeight + 30, right: 30 + 140 + 30 + HeaderHeight + 30).MoveDown(HeaderTop);
        // A pack's name is short: across the whole landscape header the tag would be mostly empty.
        tag.InLandscape(r => r.Place(Anchor.TopLeft, 900, HeaderHeight).Move(40 + HeaderHeight + 30, HeaderTop));
        tag.Add(new Image(Theme.Shade, HeaderHeight / 2));
        var tagButton = tag.Add(new Button());
        var icon = tag.Child("Icon");
        icon.Rect.Place(Anchor.Left, 100, 100).MoveRight(22);
        var iconImage = icon.Add(new Image((Platform.Resources.Picture?)null) { PreserveAspect = true, HideWithoutPicture = true });
        var title = tag.Child("Text");
        title.Rect.Stretch(left: 135, right: 30);
        var titleLabel = title.Add(new Label("", 48, FontFace.DisplayBold, HAlign.Left) { Color = Color.White, Shadow = true, ShrinkToFit = true, MinFontSize = 26, Wrap = false });
        tag.ReadableInLandscape();
        tag.SetActive(false);
        return new Header(close.Require<Button>(), own.Require<Button>(), tagButton, iconImage, titleLabel);
    }

    private static Label BuildChallenge(Element safe)
    {
        var text = safe.Child("tmpChalenge");
        // Placed by the game screen, which knows whether a timer is up: see ChallengeArea.
        ChallengeArea(text.Rect, withTimer: false, WindowShape.Portrait);
        var label = text.Add(new Label("", ChallengeFontSize, FontFace.DisplayBold) { Color = Color.White, Shadow = true, ShrinkToFit = true, MinFontSize = 34, LineSpacing = 1.1f });
        text.OnShape<Label>((l, shape) => l.FontSize = shape == WindowShape.Landscape ? LandscapeChallengeFontSize : ChallengeFontSize);
        text.SetActive(false);
        return label;
    }

    /// <summary>Room the timer's panel and bubble take above the footer.</summary>
    public const float TimerReserve = 560;

    /// <summary>
    /// The challenge text between header and footer: above the timer's panel while one is up, or in landscape
    /// to the left of it.
    /// </summary>
    public static void ChallengeArea(RectTransform rect, bool withTimer, WindowShape shape)
    {
        if (shape == WindowShape.Landscape)
            rect.Stretch(left: LandscapeTextSide, top: LandscapeTextTop, right: withTimer ? LandscapeTimerColumn : LandscapeTextSide, bottom: LandscapeTextBottom);
        else rect.Stretch(left: 80, top: TextTop, right: 80, bottom: TextBottom + (withTimer ? TimerReserve : 0));
    }

    /// <summary>The sound a countdown makes when it runs out: the shipped tick.</summary>
    public const string TimesUpSound = "Sounds/tick";

    /// <summary>"Time's up!" where the timer's panel was: under the text, or in landscape in the timer column.</summary>
    private static Element BuildTimesUp(Element safe)
    {
        var e = safe.Child("TimesUp");
        e.Rect.Place(Anchor.Bottom, 820, 220).MoveUp(TextBottom + 40);
        e.InLandscape(r => r.Place(Anchor.Center, 700, 220).Move(CountdownLayout.LandscapePanelX, CountdownLayout.LandscapePanelY));
        e.Add(new Image(Theme.Sun, 110));
        var text = Widgets.Text(e, "Text", "Game/timer/timesup", "", Theme.TitleSize, FontFace.DisplayBold, Theme.Ink);
        text.Rect.Stretch(left: 40, right: 40);
        e.SetActive(false);
        return e;
    }

    private sealed record Verdict(Button Button, Label Count);
    public const float NextWidth = 640, PassWidth = 320, PortraitSide = 40;

    private sealed record Footer(Button Next, Button Pass, Element LikePanel, Verdict Like, Verdict Dislike, Button RateUs);

    private static Footer BuildFooter(Element safe)
    {
        // Next keeps the right of the footer, Pass the left: in portrait side by side along the bottom edge, in
        // landscape Pass just left of Next's corner, clear of the like panel.
        var next = Widgets.Button(safe, "NextQuestionButton", "Game/Next", color: Color.White, textColor: Theme.Ink, width: NextWidth, height: NextHeight, icon: "next");
        next.Rect.Pin(Anchor.BottomRight).Move(-PortraitSide, -FooterBottom);
        next.InLandscape(r => r.Pin(Anchor.BottomRight).Move(-LandscapeSide, -FooterBottom));
        var pass = Widgets.Button(safe, "PassButton", "Game/Pass", color: Theme.Shade, width: PassWidth, height: NextHeight);
        pass.Rect.Pin(Anchor.BottomLeft).Move(PortraitSide, -FooterBottom);
        pass.InLandscape(r => r.Pin(Anchor.BottomRight).Move(-(LandscapeSide + NextWidth + 40), -FooterBottom));
        pass.SetActive(false);

        var rowBottom = FooterBottom + NextHeight + 40;
        var panel = safe.Child("LikeDislikeFeature");
        panel.Rect.Place(Anchor.Bottom, 860, PanelHeight).MoveUp(rowBottom);
        // Landscape: the thumbs keep together in the bottom-left corner.
        panel.InLandscape(r => r.Place(Anchor.BottomLeft, LandscapePanelWidth, PanelHeight).Move(LandscapeSide, -LandscapePanelBottom));
        var like = VerdictButton(panel, "LikeButton", "like", Anchor.Left, "LikeAmount");
        var dislike = VerdictButton(panel, "DislikeButton", "dislike", Anchor.Right, "DislikeAmount");
        panel.SetActive(false);

        // The rating card's button takes the like panel's place: that card has no like panel.
        var rate = Widgets.Button(safe, "RateUsButton", "Game/RateUs", color: Theme.Sun, textColor: Theme.Ink, width: 640, height: PanelHeight, icon: "rate");
        rate.Rect.Pin(Anchor.Bottom).MoveUp(rowBottom);
        rate.InLandscape(r => r.Pin(Anchor.BottomLeft).Move(LandscapeSide, -LandscapePanelBottom));
        rate.SetActive(false);
        return new Footer(next.Require<Button>(), pass.Require<Button>(), panel, like, dislike, rate.Require<Button>());
    }

    private static Verdict VerdictButton(Element panel, string name, string icon, Anchor side, string countName)
    {
        var b = Widgets.IconButton(panel, name, icon, Theme.Shade, PanelHeight);
        b.Rect.Place(side, PanelHeight, PanelHeight);
        var count = panel.Child(countName);
        count.Rect.Place(side, 240, PanelHeight).Move(side == Anchor.Left ? PanelHeight + 20 : -(PanelHeight + 20), 0);
        count.InLandscape(r => r.Place(side, (LandscapePanelWidth - 2 * (PanelHeight + 20)) / 2, PanelHeight).Move(side == Anchor.Left ? PanelHeight + 20 : -(PanelHeight + 20), 0));
        var label = count.Add(new Label("", 56, FontFace.DisplayBold, side == Anchor.Left ? HAlign.Left : HAlign.Right) { Color = Color.White, Shadow = true, Wrap = false, ShrinkToFit = true, MinFontSize = 30 });
        return new Verdict(b.Require<Button>(), label);
    }

    private static LikeFeedback BuildFeedback(Element root)
    {
        // The picture rises from the bottom edge over the lower part of the screen, where the backdrop sits.
        var fb = root.Child("LikeFeedback");
        fb.Rect.Place(Anchor.Bottom, 900, 1000);
        fb.InLandscape(r => r.Place(Anchor.Bottom, 980, 980).MoveUp(50));
        var backdrop = fb.Add(new Image { PicturePath = "Game/Feedback/backdrop", Color = Color.White.WithAlpha(0), HideWithoutPicture = true });
        var image = fb.Child("Image");
        image.Rect.Place(Anchor.Bottom, 300, 300);
        var thumb = image.Add(new Image { PicturePath = "Game/Feedback/thumb", PreserveAspect = true });
        return fb.Add(new LikeFeedback { Backdrop = backdrop, Thumb = thumb });
    }

    private sealed record TeamNames(Element Panel, TextField Name1, TextField Name2, Button Done);

    private static TeamNames BuildTeamNames(Element root)
    {
        var panel = root.Child("TeamFightName");
        panel.Rect.Stretch();
        Widgets.Shade(panel, "Shade", 0.55f);
        // In landscape a wide card, the two names side by side.
        var card = Widgets.Panel(panel, "background", Theme.NightLight);
        card.Rect.Place(Anchor.Center, 920, 900);
        card.InLandscape(r => r.Place(Anchor.Center, 1500, 660));
        var title = Widgets.Text(card, "Title", "Game/TeamName/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 110, 50, 50).MoveDown(60);
        var f1 = Widgets.TextInput(card, "fieldTeamName1", "Game/TeamName/Team1", width: 780, limit: 24);
        f1.Rect.Pin(Anchor.Top).MoveDown(230);
        f1.InLandscape(r => r.Place(Anchor.TopLeft, 660, Theme.ButtonHeight).Move(70, 230));
        var f2 = Widgets.TextInput(card, "fieldTeamName2", "Game/TeamName/Team2", width: 780, limit: 24);
        f2.Rect.Pin(Anchor.Top).MoveDown(420);
        f2.InLandscape(r => r.Place(Anchor.TopRight, 660, Theme.ButtonHeight).Move(-70, 230));
        var go = Widgets.Button(card, "ValidTeamButton", "Game/TeamName/Go", color: Theme.Pink, width: 700, height: 160);
        go.Rect.Pin(Anchor.Bottom).MoveUp(70);
        panel.SetActive(false);
        panel.ReadableInLandscape();
        return new TeamNames(panel, f1.Require<TextField>(), f2.Require<TextField>(), go.Require<Button>());
    }
}
