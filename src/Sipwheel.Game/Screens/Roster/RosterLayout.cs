using System.Numerics;
using Sipwheel.Game.HowToPlay;
using Sipwheel.Game.Language;
using Sipwheel.Game.Notices;
using Sipwheel.Game.Phones;
using Sipwheel.Game.Settings.Overlay;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// The roster screen: title, the roster card with the name field and the scrolling entries (avatar, name,
/// delete), Play big at the bottom, Rate and Contact small under it, and the avatar picker overlay.
/// </summary>
[Screen(ScreenNames.Player)]
public static class RosterLayout
{
    public const float EntryHeight = 150;

    // Header: the title and the hint under it, kept to the top.
    private const float TitleTop = 100, TitleHeight = 140, HintTop = 245, HintHeight = 60, HeaderWidth = 1000;
    // The flag button in the top-right corner; the title keeps clear of it on both sides.
    private const float FlagMargin = 36, FlagClearance = 20;
    private const float TitleWidth = 1080 - 2 * (FlagMargin + Theme.SmallButton + FlagClearance);
    // Footer, from the bottom edge up: a margin, Rate and Contact, a gap, then Play.
    private const float FooterMargin = 35, SmallButtonHeight = 120, SmallButtonWidth = 430, FooterGap = 20;
    private const float PlayHeight = 190, FooterWidth = 900;
    private const float PlayAboveBottom = FooterMargin + SmallButtonHeight + FooterGap;
    // The roster card fills what lies between the header and Play.
    private const float CardWidth = 980, CardTop = 330, CardGap = 35;
    private const float CardBottom = PlayAboveBottom + PlayHeight + CardGap;

    // Landscape: the same bands on the 1920-wide canvas. The title and hint at the top; Play at the bottom in
    // the middle, Rate and Contact in the bottom corners beside it; the card between them as wide as the
    // canvas allows, its list in two columns.
    private const float WideTitleTop = 28, WideTitleHeight = 120, WideHintTop = 150, WideHintHeight = 56, WideHeaderWidth = 1400;
    private const float WideTitleWidth = 1920 - 2 * (FlagMargin + Theme.SmallButton + FlagClearance);
    private const float WideSideMargin = 80, WideFooterMargin = 30, WidePlayWidth = 760, WidePlayHeight = 150;
    private const float WideCardTop = 220, WideCardBottom = WideFooterMargin + WidePlayHeight + 20;
    // Rate and Contact share the middle line of Play.
    private const float WideSmallAboveBottom = WideFooterMargin + (WidePlayHeight - SmallButtonHeight) / 2;

    public static Element Build(Engine engine)
    {
        var root = new Element("Player");
        root.Rect.Stretch();
        Widgets.Backdrop(root);

        var safe = Widgets.Column(root);
        var title = Widgets.Text(safe, "Title", "Player/Title", "", Theme.TitleSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.Place(Anchor.Top, TitleWidth, TitleHeight).MoveDown(TitleTop);
        title.InLandscape(r => r.Place(Anchor.Top, WideTitleWidth, WideTitleHeight).MoveDown(WideTitleTop));
        var hint = Widgets.Text(safe, "Hint", "Player/MinPlayers", "", Theme.SmallSize, FontFace.Display, Theme.Sun);
        hint.Rect.Place(Anchor.Top, HeaderWidth, HintHeight).MoveDown(HintTop);
        hint.InLandscape(r => r.Place(Anchor.Top, WideHeaderWidth, WideHintHeight).MoveDown(WideHintTop));
        LandscapeParts.Readable(hint);
        var flag = LanguageLayout.FlagButton(engine, safe);
        flag.Rect.Pin(Anchor.TopRight).Move(-FlagMargin, FlagMargin);
        BuildSettingsCorner(safe);

        var panel = Widgets.Panel(safe, "PanelPlayerList", Theme.NightLight);
        panel.Rect.StretchDown(Anchor.Center, CardWidth, top: CardTop, bottom: CardBottom);
        panel.InLandscape(r => r.Stretch(left: WideSideMargin, top: WideCardTop, right: WideSideMargin, bottom: WideCardBottom));
        var list = BuildRosterList(panel, listBottom: ComfortLayout.ListBottom, wideFieldRoom: ComfortLayout.WideFieldRoom);
        var sipCap = ComfortLayout.CapButton(panel, WideFieldHeight, r => r.Pin(Anchor.TopRight).MoveLeft(CardPadding + WideFieldHeight + WideFieldGap).MoveDown(WideFieldTop));

        var play = Widgets.Button(safe, "btnPlay", "Player/Play", color: Theme.Pink, width: FooterWidth, height: PlayHeight, icon: "play");
        play.Rect.Pin(Anchor.Bottom).MoveUp(PlayAboveBottom);
        LandscapeParts.Button(play, WidePlayWidth, WidePlayHeight, r => r.Pin(Anchor.Bottom).MoveUp(WideFooterMargin));

        var bottom = safe.Child("ListBottomButtons");
        bottom.Rect.Place(Anchor.Bottom, FooterWidth, SmallButtonHeight).MoveUp(FooterMargin);
        // Across the whole footer in landscape: its two buttons go to the corners, Play stays between them.
        bottom.InLandscape(r => r.StretchAcross(Anchor.Bottom, SmallButtonHeight, left: WideSideMargin, right: WideSideMargin).MoveUp(WideSmallAboveBottom));
        var rate = Widgets.Button(bottom, "RateUsButton", "Player/RateUs", color: Theme.Plum, width: SmallButtonWidth, height: SmallButtonHeight, icon: "rate");
        rate.Rect.Pin(Anchor.Left);
        LandscapeParts.Readable(rate.Find("Text")!);
        var contact = Widgets.Button(bottom, "ContactUsButton", "Player/ContactUs", color: Theme.Plum, width: SmallButtonWidth, height: SmallButtonHeight, icon: "contact");
        contact.Rect.Pin(Anchor.Right);
        LandscapeParts.Readable(contact.Find("Text")!);

        // The phone room: its button beside the flag (under it in portrait, where the title takes the row; at
        // its left in landscape), across from the settings corner; its panel over the screen.
        var phones = PhoneRoomLayout.Button(safe);
        phones.Rect.Pin(Anchor.TopRight).Move(-FlagMargin, FlagMargin + Theme.SmallButton + CornerGap);
        phones.InLandscape(r => r.Sized(Theme.SmallButton, Theme.SmallButton).Pin(Anchor.TopRight).Move(-(FlagMargin + Theme.SmallButton + CornerGap), FlagMargin));

        var picker = AvatarPickerLayout.Build(root);
        NoticeLayout.Build(root);
        PhoneRoomLayout.Build(root, phones.Require<Button>());
        root.Add(new RosterScreen
        {
            InGame = false,
            Panel = panel,
            NameField = list.NameField,
            AddPlayer = list.AddPlayer,
            PlayerList = list.PlayerList,
            Scroll = list.Scroll,
            EntryTemplate = list.EntryTemplate,
            Notice = list.Notice,
            NoticeText = list.NoticeText,
            Undo = list.Undo,
            Picker = picker,
            Hint = hint,
            Play = play.Require<Button>(),
            RateUs = rate.Require<Button>(),
            ContactUs = contact.Require<Button>(),
            SipCap = sipCap,
        });
        return root;
    }

    // The settings and How to play in the top-left corner, across from the flag: one over the other in
    // portrait (clear of the title), side by side in landscape (clear of the card).
    private const float CornerGap = 16;

    private static void BuildSettingsCorner(Element safe)
    {
        var gear = SettingsGear.Build(safe, Theme.SmallButton);
        gear.Rect.Pin(Anchor.TopLeft).Move(FlagMargin, FlagMargin);
        var howTo = HowToPlayButton.Build(safe, Theme.SmallButton);
        howTo.Rect.Pin(Anchor.TopLeft).Move(FlagMargin, FlagMargin + Theme.SmallButton + CornerGap);
        howTo.InLandscape(r => r.Sized(Theme.SmallButton, Theme.SmallButton).Pin(Anchor.TopLeft).Move(FlagMargin + Theme.SmallButton + CornerGap, FlagMargin));
    }

    /// <summary>What a roster card hands its controller.</summary>
    internal sealed record RosterList(TextField NameField, Button AddPlayer, Element PlayerList, ScrollArea Scroll, Element EntryTemplate, Element Notice, LocalizedLabel NoticeText, Button Undo);

    // Inside a roster card: the name field and its add button along the top, the list below them.
    private const float CardPadding = 40, FieldWidth = 720, FieldHeight = 150, ListSideMargin = 30, ListBelowField = 30, ListSpacing = 20;
    // The notice lies over the foot of the list; it takes no taps, so the rows under it stay usable.
    private const float NoticeHeight = 110, NoticeAboveList = 20;
    // The undo button sits at the pill's right end; while it shows, the text keeps clear of it.
    private const float UndoWidth = 280, UndoHeight = 86, UndoInset = 15, UndoClearance = 20;
    // Landscape: the field runs along the card's top up to its add button, the list holds two columns of
    // slimmer rows, and the notice is a pill in the middle of the list's foot rather than across two columns.
    private const float WideFieldHeight = 110, WideFieldGap = 24, WideListBelowField = 20, WideListSpacing = 14, WideNoticeWidth = 1240;
    private const int WideColumns = 2;

    /// <summary>
    /// The inside of a roster card: "FieldNewPlayer" with an add button at the top, then "Scroll View" /
    /// "Viewport" / "PlayerContainer" holding the "PlayerEntry" template, and the hidden "RosterNotice" over the
    /// foot of the list. Shared with the in-game panel, which gives the field's top and the list's bottom margin
    /// in each shape.
    /// </summary>
    private const float WideFieldTop = 24;

    internal static RosterList BuildRosterList(Element panel, float fieldTop = 40, float listBottom = 30, float wideFieldTop = 24, float wideListBottom = 20, bool tapOut = false, float wideFieldRoom = 0)
    {
        var field = Widgets.TextInput(panel, "FieldNewPlayer", "Player/AddPlaceholder", width: FieldWidth, height: FieldHeight, limit: RosterScreen.NameLimit + 1);
        field.Rect.Pin(Anchor.TopLeft).Move(CardPadding, fieldTop);
        field.InLandscape(r => r.StretchAcross(Anchor.Top, WideFieldHeight, left: CardPadding, right: CardPadding + WideFieldHeight + WideFieldGap + wideFieldRoom).MoveDown(wideFieldTop));
        LandscapeParts.Round(field, FieldHeight / 2, WideFieldHeight / 2);
        LandscapeParts.Readable(field.Find("Text")!);
        LandscapeParts.Readable(field.Find("Placeholder")!);
        var add = Widgets.IconButton(panel, "AddButton", "add", Theme.Mint, FieldHeight, Theme.Ink);
        add.Rect.Pin(Anchor.TopRight).MoveLeft(CardPadding).MoveDown(fieldTop);
        LandscapeParts.IconButton(add, WideFieldHeight, r => r.Pin(Anchor.TopRight).MoveLeft(CardPadding).MoveDown(wideFieldTop));

        var container = Widgets.ScrollList(panel, "PlayerContainer", out var scroll, spacing: ListSpacing);
        // The scroll area widens its content by the content's own size; the entries must fit the viewport.
        container.Rect.SizeDelta = Vector2.Zero;
        container.OnShape<VerticalStack>((stack, shape) =>
        {
            stack.Columns = shape == WindowShape.Landscape ? WideColumns : 1;
            stack.Spacing = shape == WindowShape.Landscape ? WideListSpacing : ListSpacing;
        });
        scroll.Rect.Stretch(left: ListSideMargin, top: fieldTop + FieldHeight + ListBelowField, right: ListSideMargin, bottom: listBottom);
        scroll.InLandscape(r => r.Stretch(left: ListSideMargin, top: wideFieldTop + WideFieldHeight + WideListBelowField, right: ListSideMargin, bottom: wideListBottom));
        var entry = BuildEntryTemplate(container, tapOut);

        var notice = panel.Child("RosterNotice");
        notice.Rect.StretchAcross(Anchor.Bottom, NoticeHeight, left: CardPadding, right: CardPadding).MoveUp(listBottom + NoticeAboveList);
        notice.InLandscape(r => r.Place(Anchor.Bottom, WideNoticeWidth, NoticeHeight).MoveUp(wideListBottom + NoticeAboveList));
        notice.Add(new Image(Theme.Sun, NoticeHeight / 2));
        var noticeText = Widgets.Text(notice, "Text", null, "", Theme.SmallSize, FontFace.DisplayBold, Theme.Ink);
        noticeText.Rect.Stretch(left: CardPadding, right: CardPadding);
        LandscapeParts.Readable(noticeText);
        // A notice may carry a player's name, which shows as typed.
        noticeText.Require<Label>().Markup = false;
        var noticeTerm = noticeText.Add(new LocalizedLabel());
        var undo = Widgets.Button(notice, "UndoButton", "Player/Undo", color: Theme.Ink, textColor: Theme.Sun, width: UndoWidth, height: UndoHeight);
        undo.Rect.Pin(Anchor.Right).MoveLeft(UndoInset);
        // As big as the notice's own words: the button is what the group is looking for.
        undo.Find("Text")!.Require<Label>().FontSize = Theme.SmallSize;
        LandscapeParts.Readable(undo.Find("Text")!);
        undo.SetActive(false);
        notice.SetActive(false);
        return new RosterList(field.Require<TextField>(), add.Require<Button>(), container, container.Parent!.Require<ScrollArea>(), entry, notice, noticeTerm, undo.Require<Button>());
    }

    /// <summary>
    /// Shows or hides the notice's undo button, and makes the text keep clear of it while it shows. Inside the
    /// pill both are placed alike in either shape (only the pill is arranged), so this holds across a resize.
    /// </summary>
    internal static void ShowUndo(Button undo, LocalizedLabel noticeText, bool show)
    {
        undo.Element.SetActive(show);
        noticeText.Element.Rect.Stretch(left: CardPadding, right: show ? UndoInset + UndoWidth + UndoClearance : CardPadding);
    }

    // An entry: the avatar centred in its ring at the left end, the name, the delete button at the right end.
    private const float EntryInset = 12, RingSize = 126, AvatarSize = 116, DeleteSize = 110, DeleteInset = 20;
    private const float NameLeft = 170, NameRight = RosterCoupleLayout.NameRight, NameEditInset = 18, NameEditPadding = 10;
    // Landscape rows are slimmer, so that five of them stand in each column of a 1280 x 720 window.
    private const float WideEntryHeight = 84, WideEntryInset = 6, WideRingSize = 74, WideAvatarSize = 68, WideDeleteSize = 68, WideDeleteInset = 16;
    private const float WideNameLeft = 100, WideNameRight = RosterCoupleLayout.WideNameRight, WideNameEditInset = 8;

    private static Element BuildEntryTemplate(Element container, bool tapOut)
    {
        var entry = container.Child("PlayerEntry");
        entry.Add(new LayoutSize { Height = EntryHeight });
        entry.Add(new Image(Theme.Plum, EntryHeight / 2));
        entry.OnShape<LayoutSize>((size, shape) => size.Height = shape == WindowShape.Landscape ? WideEntryHeight : EntryHeight);
        LandscapeParts.Round(entry, EntryHeight / 2, WideEntryHeight / 2);

        var ring = entry.Child("Ring");
        ring.Rect.Place(Anchor.Left, RingSize, RingSize).MoveRight(EntryInset);
        ring.InLandscape(r => r.Place(Anchor.Left, WideRingSize, WideRingSize).MoveRight(WideEntryInset));
        ring.Add(new Image(Theme.Sun, RingSize / 2));
        LandscapeParts.Round(ring, RingSize / 2, WideRingSize / 2);
        var avatar = entry.Child("AvatarButton");
        avatar.Rect.Place(Anchor.Left, AvatarSize, AvatarSize).MoveRight(EntryInset + (RingSize - AvatarSize) / 2);
        avatar.InLandscape(r => r.Place(Anchor.Left, WideAvatarSize, WideAvatarSize).MoveRight(WideEntryInset + (WideRingSize - WideAvatarSize) / 2));
        var picture = avatar.Add(new Image(Color.White, AvatarSize / 2) { PreserveAspect = true });
        LandscapeParts.Round(avatar, AvatarSize / 2, WideAvatarSize / 2);
        var avatarButton = avatar.Add(new Button());

        // The comfort toggles stand between the name and the couple heart; the name and its field keep clear of them.
        var (comfort, wideComfort) = ComfortLayout.EntryToggles(entry, tapOut,
            RosterCoupleLayout.HeartRight + RosterCoupleLayout.HeartSize + ComfortLayout.ToggleGap,
            RosterCoupleLayout.WideHeartRight + RosterCoupleLayout.WideHeartSize + ComfortLayout.WideToggleGap);
        var nameRight = NameRight + comfort;
        var wideNameRight = WideNameRight + wideComfort;

        var name = entry.Child("Text");
        name.Rect.Stretch(left: NameLeft, right: nameRight);
        name.InLandscape(r => r.Stretch(left: WideNameLeft, right: wideNameRight));
        var label = name.Add(new Label("", Theme.BodySize, FontFace.DisplayBold, HAlign.Left) { Color = Color.White, ShrinkToFit = true, MinFontSize = LandscapeParts.ReadableSize, Wrap = false, Markup = false });
        // A tap on the name renames the player where the name is.
        var rename = name.Add(new Button { PressScale = false });

        // The name as a field, over the name while it is renamed; empty, it shows the old name greyed. Its
        // letters start where the name's do.
        var edit = entry.Child("NameEdit");
        edit.Rect.Stretch(left: NameLeft - NameEditInset, top: NameEditInset, right: nameRight - NameEditInset, bottom: NameEditInset);
        edit.InLandscape(r => r.Stretch(left: WideNameLeft - WideNameEditInset, top: WideNameEditInset, right: wideNameRight - WideNameEditInset, bottom: WideNameEditInset));
        edit.Add(new Image(Color.White, (EntryHeight - 2 * NameEditInset) / 2));
        LandscapeParts.Round(edit, (EntryHeight - 2 * NameEditInset) / 2, (WideEntryHeight - 2 * WideNameEditInset) / 2);
        var old = edit.Child("Placeholder");
        old.Rect.Stretch(left: NameEditInset + NameEditPadding, right: NameEditInset);
        old.InLandscape(r => r.Stretch(left: WideNameEditInset + NameEditPadding, right: WideNameEditInset));
        var oldLabel = old.Add(new Label("", Theme.BodySize, FontFace.DisplayBold, HAlign.Left) { Color = Theme.Muted, ShrinkToFit = true, MinFontSize = LandscapeParts.ReadableSize, Wrap = false, Markup = false });
        var typed = edit.Child("Text");
        typed.Rect.Stretch(left: NameEditInset + NameEditPadding, right: NameEditInset);
        typed.InLandscape(r => r.Stretch(left: WideNameEditInset + NameEditPadding, right: WideNameEditInset));
        var typedLabel = typed.Add(new Label("", Theme.BodySize, FontFace.DisplayBold, HAlign.Left) { Color = Theme.Ink, ShrinkToFit = true, MinFontSize = LandscapeParts.ReadableSize, Wrap = false });
        var nameEdit = edit.Add(new TextField { TextLabel = typedLabel, Placeholder = oldLabel, CharacterLimit = RosterScreen.NameLimit + 1, CaretColor = Theme.Pink });
        edit.SetActive(false);

        var delete = Widgets.IconButton(entry, "DeleteButton", "delete", Theme.Danger, DeleteSize);
        delete.Rect.Pin(Anchor.Right).MoveLeft(DeleteInset);
        LandscapeParts.IconButton(delete, WideDeleteSize, r => r.Pin(Anchor.Right).MoveLeft(WideDeleteInset));
        RosterCoupleLayout.AddTo(entry, name, NameLeft, WideNameLeft, comfort, wideComfort);
        entry.Rect.SizeDelta = new Vector2(0, EntryHeight);
        entry.Add(new RosterEntryParts { Avatar = picture, AvatarButton = avatarButton, Name = label, Rename = rename, NameEdit = nameEdit, Delete = delete.Require<Button>() });
        return entry;
    }
}
