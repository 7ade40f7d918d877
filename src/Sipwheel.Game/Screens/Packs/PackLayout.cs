using System.Numerics;
using Sipwheel.Game.Language;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Settings.Overlay;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>
/// The category screen ("Level"). The setting "Layout:LevelScreen" picks the form: "grouped" (the default,
/// <see cref="PackScreen"/>) or "flat" (<see cref="FlatPackScreen"/>, built by <see cref="FlatPackLayout"/>).
/// </summary>
[Screen(ScreenNames.Level)]
public static class PackLayout
{
    public const string FormSetting = "Layout:LevelScreen";

    /// <summary>Width of a group block and of an entry; the list is a little wider so blocks sit centred.</summary>
    public const float BlockWidth = 1000, ListWidth = 1050, EntryHeight = 250;

    internal static readonly Color DescriptionColor = Theme.Ink.WithAlpha(0.72f);

    /// <summary>The least font size of text read from across the room in landscape (20 pixels at 1280x720).</summary>
    internal const float ReadableSize = 30;

    // Header, kept to the top: back and the own-challenges button in the corners, the title, select-all, the note.
    private const float TitleTop = 215, TitleHeight = 130, SelectAllTop = 375, SelectAllWidth = 960, SelectAllHeight = 136;
    private const float NoteTop = 522, NoteHeight = 60, NoteMargin = 80, OwnButtonWidth = 460;
    // Footer, kept to the bottom: Play, or the notice in its place.
    private const float PlayWidth = 780, PlayHeight = 180, PlayAboveBottom = 55;
    private const float NoticeWidth = 940, NoticeHeight = 150, NoticeAboveBottom = 70;
    // The list stretches between the two.
    private const float ListTop = 600, ListBottom = 265;
    // A group's caption sits just above its block.
    private const float CaptionHeight = 84, CaptionInset = 24, CaptionGap = 18;

    // Landscape (1920 wide): back, the flag, the title and the own-challenges button in one row at the top;
    // select-all, Play and the note in one row at the bottom; the packs in a grid of four columns between,
    // so that two rows with their group captions show at 1080 high.
    private const float TopL = 40, TitleInsetL = 540, TitleHeightL = 120;
    private const float FooterSideL = 590, PlayWidthL = 580, FooterHeightL = 150, FooterAboveBottomL = 30, SelectAllHeightL = 120;
    private const float ListTopL = 176, ListBottomL = 195;
    internal const int ColumnsL = 4;
    /// <summary>The list's width in landscape: the whole column less a margin at each side.</summary>
    internal const float ListWidthL = 1920 - 2 * Theme.Margin;
    // A group in landscape: its caption, then a tray holding its packs in rows.
    private const float CaptionHeightL = 64, CaptionGapL = 8, TrayPadding = 8, TrayGap = 12, BlockGapL = 16;
    /// <summary>A pack's card in landscape; the flat form's is taller, its title (with the group) across the top.</summary>
    internal const float EntryHeightL = 250, FlatEntryHeightL = 334;
    /// <summary>The gap between the flat form's cards.</summary>
    internal const float FlatGapL = 20;

    public static Element Build(Engine engine) => IsFlat(engine) ? FlatPackLayout.Build(engine) : BuildGrouped(engine);

    /// <summary>True when the settings ask for the flat form (the settings accept only "grouped" and "flat").</summary>
    public static bool IsFlat(Engine engine) =>
        string.Equals(engine.Services.TryGet<GameSettings>()?.LevelScreen, "flat", StringComparison.OrdinalIgnoreCase);

    /// <summary>The grouped form: a rounded card per group on the night backdrop.</summary>
    public static Element BuildGrouped(Engine engine)
    {
        var screen = new Element("Level");
        screen.Rect.Stretch();
        Widgets.Backdrop(screen);
        var safe = Widgets.Column(screen);
        var header = BuildHeader(engine, safe);
        var footer = BuildFooter(safe);

        var scrollView = ListArea(safe);
        var viewport = scrollView.Child("Viewport");
        viewport.Rect.Stretch();
        var content = viewport.Child("Content");
        content.Rect.SizeDelta = Vector2.Zero;
        content.Add(new SkippingStack { PaddingTop = 110, Spacing = 130, PaddingBottom = 60 });
        content.OnShape<SkippingStack>((stack, shape) =>
        {
            var landscape = shape == WindowShape.Landscape;
            // The first caption sits in the top padding, the others in the gaps between blocks.
            stack.PaddingTop = landscape ? CaptionHeightL + CaptionGapL + 4 : 110;
            stack.Spacing = landscape ? BlockGapL + CaptionHeightL + CaptionGapL : 130;
            stack.PaddingBottom = landscape ? 40 : 60;
        });
        viewport.Add(new ScrollArea { Content = content });

        var templates = screen.Child("Templates");
        templates.SetActive(false);

        var group = templates.Child("Group");
        group.Rect.Pivot = new Vector2(0.5f, 0);
        group.Rect.SizeDelta = new Vector2(BlockWidth, EntryHeight);
        group.Add(new Image(Theme.Cloud, Theme.Radius));
        group.Add(new SkippingStack());
        // In landscape a block is a tray as wide as the list, its packs in rows of cards.
        group.InLandscape(r => r.Sized(ListWidthL, EntryHeightL));
        group.OnShape((block, shape) =>
        {
            var landscape = shape == WindowShape.Landscape;
            block.Require<Image>().Color = landscape ? Theme.Plum : Theme.Cloud;
            var stack = block.Require<SkippingStack>();
            stack.Columns = landscape ? ColumnsL : 1;
            stack.PaddingTop = stack.PaddingBottom = stack.PaddingSide = landscape ? TrayPadding : 0;
            stack.Spacing = stack.ColumnSpacing = landscape ? TrayGap : 0;
        });
        var caption = group.Child("Caption");
        caption.Rect.StretchAcross(Anchor.Top, CaptionHeight, left: CaptionInset, right: CaptionInset).MoveUp(CaptionHeight + CaptionGap);
        caption.InLandscape(r => r.StretchAcross(Anchor.Top, CaptionHeightL, left: 8, right: 8).MoveUp(CaptionHeightL + CaptionGapL));
        caption.Add(new OutOfStack());
        var captionLabel = caption.Add(new Label("", Theme.HeadingSize * 0.8f, FontFace.DisplayBold, HAlign.Left) { Color = Theme.Sun, Shadow = true, ShrinkToFit = true, MinFontSize = 30, Wrap = false });
        caption.OnShape<Label>((label, shape) => label.FontSize = shape == WindowShape.Landscape ? 50 : Theme.HeadingSize * 0.8f);
        group.Add(new GroupBlockParts { Caption = captionLabel });

        var entry = BuildEntry(templates, "Entry", flat: false);

        // Each copy follows its block: the list gives it the block's place and size at every layout.
        var shadow = templates.Child("Shadow");
        shadow.Rect.Place(Anchor.TopLeft, BlockWidth, EntryHeight).Pivot = group.Rect.Pivot;
        shadow.Add(new OutOfStack());
        var glow = shadow.Child("Glow");
        glow.Rect.Stretch(-10, 8, -10, -34);
        glow.Add(new Image(Theme.Pink.WithAlpha(0.28f), Theme.Radius + 10));
        var drop = shadow.Child("Drop");
        drop.Rect.Stretch(4, 10, 4, -20);
        drop.Add(new Image(new Color(0.02f, 0, 0.08f, 0.55f), Theme.Radius));

        foreach (var t in templates.Children) t.SetActive(false);

        screen.Add(PackLayout.WithSharedParts(engine, screen, header, footer, new PackScreen
        {
            GroupList = content,
            GroupTemplate = group,
            EntryTemplate = entry,
            ShadowTemplate = shadow,
            ListPanel = scrollView,
        }));
        return screen;
    }

    internal sealed record Header(Button Back, Button OwnChallenges, Button SelectAll, Image SelectAllTick, LocalizedLabel SelectAllLabel, Element TeamNote, Element TeamFightTooFew);

    internal sealed record Footer(Button Play, Element NoPackNotice);

    /// <summary>Hands a pack screen's controller the parts both forms share: the header, the footer, the own-challenge overlay.</summary>
    internal static T WithSharedParts<T>(Engine engine, Element screen, Header header, Footer footer, T controller) where T : PackSelectionScreen
    {
        controller.Back = header.Back;
        controller.OwnChallengesButton = header.OwnChallenges;
        controller.SelectAll = header.SelectAll;
        controller.SelectAllTick = header.SelectAllTick;
        controller.SelectAllLabel = header.SelectAllLabel;
        controller.AllTickedPicture = Icons.Get(engine, "tick");
        controller.TeamNote = header.TeamNote;
        controller.TeamFightTooFew = header.TeamFightTooFew;
        controller.Play = footer.Play;
        controller.NoPackNotice = footer.NoPackNotice;
        controller.OwnChallengeTemplate = OwnChallengeLayout.BuildTemplate(screen);
        return controller;
    }

    /// <summary>Back, the own-challenges button, the title, select-all and the team-fight note.</summary>
    internal static Header BuildHeader(Engine engine, Element safe)
    {
        var back = Widgets.IconButton(safe, "BackButton", "back", Theme.Plum);
        back.Rect.Pin(Anchor.TopLeft).Move(Theme.Margin, Theme.Margin);
        back.InLandscape(r => r.Pin(Anchor.TopLeft).Move(Theme.Margin, TopL));
        // The flag button beside Back.
        var flag = LanguageLayout.FlagButton(engine, safe);
        flag.Rect.Pin(Anchor.TopLeft).Move(Theme.Margin + Theme.SmallButton + Theme.Gap, Theme.Margin);
        flag.InLandscape(r => r.Pin(Anchor.TopLeft).Move(Theme.Margin + Theme.SmallButton + Theme.Gap, TopL));
        // The settings beside the flag.
        var gear = SettingsGear.Build(safe, Theme.SmallButton);
        gear.Rect.Pin(Anchor.TopLeft).Move(Theme.Margin + 2 * (Theme.SmallButton + Theme.Gap), Theme.Margin);
        gear.InLandscape(r => r.Pin(Anchor.TopLeft).Move(Theme.Margin + 2 * (Theme.SmallButton + Theme.Gap), TopL));

        var own = Widgets.Button(safe, "OwnQuestionButton", "Game/OwnQuestions", color: Theme.Plum, width: OwnButtonWidth, height: Theme.SmallButton, icon: "edit");
        own.Rect.Pin(Anchor.TopRight).Move(-Theme.Margin, Theme.Margin);
        own.InLandscape(r => r.Pin(Anchor.TopRight).Move(-Theme.Margin, TopL));

        var title = Widgets.Text(safe, "Title", "Menu/Title", size: Theme.TitleSize, face: FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, TitleHeight, left: Theme.Margin, right: Theme.Margin).MoveDown(TitleTop);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, TitleHeightL, left: TitleInsetL, right: TitleInsetL).MoveDown(TopL));

        // A pill with a round tick box at its left end and the caption after it.
        const float ringSize = 88, ringInset = 34, ringLine = 9, tickSize = 64;
        var selectAll = safe.Child("SelectAllImage");
        selectAll.Rect.Place(Anchor.Top, SelectAllWidth, SelectAllHeight).MoveDown(SelectAllTop);
        // In landscape it leads the bottom row, level with Play.
        selectAll.InLandscape(r => r.Place(Anchor.BottomLeft, FooterSideL, SelectAllHeightL)
            .Move(Theme.Margin, -(FooterAboveBottomL + (FooterHeightL - SelectAllHeightL) / 2)));
        selectAll.Add(new Image(Theme.Plum, SelectAllHeight / 2));
        var selectAllButton = selectAll.Add(new Button());
        var ring = selectAll.Child("Ring");
        ring.Rect.Place(Anchor.Left, ringSize, ringSize).MoveRight(ringInset);
        ring.Add(new Image(Color.White, ringSize / 2));
        var hole = ring.Child("Hole");
        hole.Rect.Inset(ringLine);
        hole.Add(new Image(Theme.Plum, ringSize / 2 - ringLine));
        var image = selectAll.Child("Image");
        image.Rect.Place(Anchor.Left, tickSize, tickSize).MoveRight(ringInset + (ringSize - tickSize) / 2);
        var selectAllTick = image.Add(new Image { Color = Theme.Mint, PreserveAspect = true, HideWithoutPicture = true });
        var text = selectAll.Child("Text");
        text.Rect.Stretch(left: 150, right: 40);
        text.Add(new Label("", 52, FontFace.DisplayBold, HAlign.Left) { Color = Color.White, ShrinkToFit = true, MinFontSize = 30, Wrap = false });
        var selectAllLabel = text.Add(new LocalizedLabel(PackSelectionScreen.TermSelectAll));

        var note = Widgets.Text(safe, "TeamNote", "Menu/TeamFightAlone", size: Theme.SmallSize, color: Theme.Muted);
        note.Rect.StretchAcross(Anchor.Top, NoteHeight, left: NoteMargin, right: NoteMargin).MoveDown(NoteTop);
        // Where the rule is told, the reason a Play was refused.
        var tooFew = Widgets.Text(safe, "TeamFightTooFew", "Menu/TeamFightTooFew", size: Theme.SmallSize, face: FontFace.DisplayBold, color: Theme.Sun);
        tooFew.Rect.StretchAcross(Anchor.Top, NoteHeight, left: NoteMargin, right: NoteMargin).MoveDown(NoteTop);
        tooFew.SetActive(false);
        // In landscape both close the bottom row, beside Play, on up to three lines.
        foreach (var told in new[] { note, tooFew })
        {
            told.InLandscape(r => r.Place(Anchor.BottomRight, FooterSideL, FooterHeightL).Move(-Theme.Margin, -FooterAboveBottomL));
            told.OnShape<Label>((label, shape) => label.MinFontSize = shape == WindowShape.Landscape ? ReadableSize : Theme.SmallSize * 0.5f);
        }

        return new Header(back.Require<Button>(), own.Require<Button>(), selectAllButton, selectAllTick, selectAllLabel, note, tooFew);
    }

    /// <summary>Play, big at the bottom, and the notice that takes its place while nothing is ticked.</summary>
    internal static Footer BuildFooter(Element safe)
    {
        var play = Widgets.Button(safe, "PlayButton", "Menu/Play", color: Theme.Pink, width: PlayWidth, height: PlayHeight, icon: "play");
        play.Rect.Pin(Anchor.Bottom).MoveUp(PlayAboveBottom);
        play.InLandscape(r => r.Place(Anchor.Bottom, PlayWidthL, FooterHeightL).MoveUp(FooterAboveBottomL));

        var warning = safe.Child("WarningSelectPack");
        warning.Rect.Place(Anchor.Bottom, NoticeWidth, NoticeHeight).MoveUp(NoticeAboveBottom);
        warning.InLandscape(r => r.Place(Anchor.Bottom, PlayWidthL, FooterHeightL).MoveUp(FooterAboveBottomL));
        warning.Add(new Image(Theme.NightLight, NoticeHeight / 2));
        var text = Widgets.Text(warning, "Text", "Menu/NoPackSelected", size: 46, face: FontFace.DisplayBold, color: Theme.Sun);
        text.Rect.Stretch(left: 50, right: 50);
        text.OnShape<Label>((label, shape) => label.MinFontSize = shape == WindowShape.Landscape ? ReadableSize : 23);
        return new Footer(play.Require<Button>(), warning);
    }

    /// <summary>The list's panel between the header and Play: a fixed width, centred, stretching in height.</summary>
    internal static Element ListArea(Element safe)
    {
        var scrollView = safe.Child("Scroll View");
        scrollView.Rect.StretchDown(Anchor.Center, ListWidth, top: ListTop, bottom: ListBottom);
        scrollView.InLandscape(r => r.Stretch(left: Theme.Margin, top: ListTopL, right: Theme.Margin, bottom: ListBottomL));
        return scrollView;
    }

    /// <summary>
    /// One category entry: colour tile with the icon, title, description, a tick at the right, a separator.
    /// In the grouped form "Logo" is the icon; in the flat form "Logo" holds the icon "Logo" and the tick.
    /// In landscape the entry is a card of a grid, the tick on the tile's corner: in the grouped form the tile
    /// at the top left, the title beside it and the description across the card under them; in the flat form
    /// the title (long, with its group) across the top, the tile under it and the description beside the tile.
    /// </summary>
    internal static Element BuildEntry(Element parent, string name, bool flat)
    {
        var entry = parent.Child(name);
        entry.Rect.SizeDelta = new Vector2(BlockWidth, EntryHeight);
        entry.InLandscape(r => r.Sized(ListWidthL / ColumnsL, flat ? FlatEntryHeightL : EntryHeightL));
        var background = entry.Add(new Image(Theme.Cloud, Theme.Radius));
        var button = entry.Add(new Button { PressScale = false });

        // A colour tile at the left end with the icon centred on it.
        const float accentSize = 190, accentInset = 30, logoSize = 170;
        const float cardInset = 12, accentSizeL = 100, logoSizeL = 88, flatTitleHeightL = 116;
        var tileTopL = flat ? cardInset + flatTitleHeightL + 10 : cardInset;
        var accent = entry.Child("Accent");
        accent.Rect.Place(Anchor.Left, accentSize, accentSize).MoveRight(accentInset);
        accent.InLandscape(r => r.Place(Anchor.TopLeft, accentSizeL, accentSizeL).Move(cardInset, tileTopL));
        var accentImage = accent.Add(new Image(Theme.Sky.WithAlpha(0.35f), 52));
        accent.OnShape<Image>((image, shape) => image.CornerRadius = shape == WindowShape.Landscape ? 30 : 52);

        var logo = entry.Child("Logo");
        logo.Rect.Place(Anchor.Left, logoSize, logoSize).MoveRight(accentInset + (accentSize - logoSize) / 2);
        logo.InLandscape(r => r.Place(Anchor.TopLeft, logoSizeL, logoSizeL).Move(cardInset + (accentSizeL - logoSizeL) / 2, tileTopL + (accentSizeL - logoSizeL) / 2));
        var icon = flat ? logo.Child("Logo") : logo;
        if (flat) icon.Rect.Stretch();
        var iconImage = icon.Add(new Image { PreserveAspect = true, HideWithoutPicture = true });

        // The tick sits near the entry's right end; it is placed from the logo, which holds it. In landscape it
        // is a badge on the tile's lower right corner.
        const float tickSize = 92, tickRightInset = 50, ringLine = 9, tickPadding = 20;
        const float tickFromLogo = BlockWidth - tickRightInset - tickSize - (accentInset + (accentSize - logoSize) / 2);
        const float tickSizeL = 52, tickOverLogoL = 14, ringLineL = 6, tickPaddingL = 11;
        var ring = logo.Child("Ring");
        ring.Rect.Place(Anchor.Left, tickSize, tickSize).MoveRight(tickFromLogo);
        ring.InLandscape(r => r.Place(Anchor.BottomRight, tickSizeL, tickSizeL).Move(tickOverLogoL, tickOverLogoL));
        ring.Add(new Image(Theme.Muted, tickSize / 2));
        var hole = ring.Child("Hole");
        hole.Rect.Inset(ringLine);
        hole.InLandscape(r => r.Inset(ringLineL));
        hole.Add(new Image(Theme.Cloud, tickSize / 2 - ringLine));
        var ticker = logo.Child("Ticker");
        ticker.Rect.Place(Anchor.Left, tickSize, tickSize).MoveRight(tickFromLogo);
        ticker.InLandscape(r => r.Place(Anchor.BottomRight, tickSizeL, tickSizeL).Move(tickOverLogoL, tickOverLogoL));
        ticker.Add(new Image(Theme.Mint, tickSize / 2));
        var tick = ticker.Child("Icon");
        tick.Rect.Inset(tickPadding);
        tick.InLandscape(r => r.Inset(tickPaddingL));
        tick.Add(Icons.Image("tick", Color.White));

        // Title and description in a column after the tile; the separator starts under them. The flat form's
        // title carries its group too, so it may take a second line.
        const float textLeft = 255, titleTop = 38, descriptionTop = 128, separatorRight = 40;
        const float besideTileL = cardInset + accentSizeL + cardInset;
        var title = entry.Child("Title");
        title.Rect.Place(Anchor.TopLeft, 560, 86).Move(textLeft, titleTop);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, flat ? flatTitleHeightL : accentSizeL, left: flat ? cardInset : besideTileL, right: cardInset).MoveDown(cardInset));
        var titleLabel = title.Add(new Label("", 56, FontFace.DisplayBold, HAlign.Left) { Color = Theme.Ink, ShrinkToFit = true, MinFontSize = 32, Wrap = flat });
        title.OnShape<Label>((label, shape) =>
        {
            var landscape = shape == WindowShape.Landscape;
            label.FontSize = landscape ? 40 : 56;
            label.MinFontSize = landscape ? ReadableSize : 32;
            label.Wrap = landscape || flat;
        });

        var description = entry.Child("Description");
        description.Rect.Place(Anchor.TopLeft, 570, 92).Move(textLeft, descriptionTop);
        description.InLandscape(r => r.Stretch(left: flat ? besideTileL : cardInset, top: flat ? tileTopL : cardInset + accentSizeL + 12, right: cardInset, bottom: 8));
        var descriptionLabel = description.Add(new Label("", 36, FontFace.Body, HAlign.Left) { Color = DescriptionColor, VAlign = VAlign.Top, ShrinkToFit = true, MinFontSize = 24 });
        description.OnShape<Label>((label, shape) =>
        {
            label.FontSize = shape == WindowShape.Landscape ? 32 : 36;
            label.MinFontSize = shape == WindowShape.Landscape ? ReadableSize : 24;
        });

        var separation = entry.Child("Separation");
        separation.Rect.StretchAcross(Anchor.Bottom, 3, left: textLeft, right: separatorRight);
        separation.Add(new Image(Theme.Muted.WithAlpha(0.55f)));
        if (flat) separation.SetActive(false);
        // Cards need no separator; the controller still decides which entries have one in portrait.
        separation.OnShape((e, shape) => e.Opacity = shape == WindowShape.Landscape ? 0 : 1);

        entry.Add(new PackEntryParts
        {
            Button = button,
            Background = background,
            Title = titleLabel,
            Description = descriptionLabel,
            Icon = iconImage,
            Accent = accentImage,
            Ticker = ticker,
            Separation = separation,
        });
        return entry;
    }
}

/// <summary>
/// Marks a child that a <see cref="SkippingStack"/> leaves where its rectangle puts it; one that
/// <see cref="Follows"/> a sibling (a group's shadow) takes that sibling's place and size at every layout.
/// </summary>
public sealed class OutOfStack : Component
{
    public Element? Follows { get; set; }
}

/// <summary>
/// Stacks the active children top to bottom and fits its height to them: in one column, each child centred at
/// its own width, or in rows of <see cref="Columns"/> equal columns (reading order left to right), each row as
/// tall as its tallest child. Children marked <see cref="OutOfStack"/> (group shadows, captions) keep their own place.
/// </summary>
public sealed class SkippingStack : Component, ILayoutGroup
{
    private int _columns = 1;

    /// <summary>The gap between two children, or between two rows.</summary>
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Space kept free at the left and right edges.</summary>
    public float PaddingSide { get; set; }
    /// <summary>The gap between two columns.</summary>
    public float ColumnSpacing { get; set; }

    /// <summary>Children side by side in a row (1 by default: one column, children at their own width).</summary>
    public int Columns
    {
        get => _columns;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A stack has at least one column.");
            if (_columns == value) return;
            _columns = value;
            Element?.MarkLayoutDirty();
        }
    }

    public float ContentHeight(Element self, float width)
    {
        float h = PaddingTop + PaddingBottom, row = 0;
        var n = 0;
        foreach (var c in Stacked(self))
        {
            row = Math.Max(row, HeightOf(c, WidthOf(c, width)) * c.Rect.Scale.Y);
            if (++n % _columns == 0)
            {
                h += row;
                row = 0;
            }
        }
        h += row;
        var rows = (n + _columns - 1) / _columns;
        if (rows > 1) h += Spacing * (rows - 1);
        return h;
    }

    public void FitSelf(Element self, float width)
    {
        var r = self.Rect;
        var span = (r.AnchorMax.Y - r.AnchorMin.Y) * (self.Parent?.Rect.Size.Y ?? 0);
        r.SizeDelta = new Vector2(r.SizeDelta.X, ContentHeight(self, width) - span);
    }

    public void Arrange(Element self)
    {
        var width = self.Rect.Size.X;
        var column = ColumnWidth(width);
        float y = PaddingTop, row = 0;
        var n = 0;
        foreach (var c in Stacked(self))
        {
            var w = WidthOf(c, width);
            var h = HeightOf(c, w);
            var x = _columns == 1 ? (width - w) / 2 : PaddingSide + (n % _columns) * (column + ColumnSpacing);
            var r = c.Rect;
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.SizeDelta = new Vector2(w, h);
            r.AnchoredPosition = new Vector2(x + w * r.Pivot.X, y + h * r.Pivot.Y);
            row = Math.Max(row, h * r.Scale.Y);
            if (++n % _columns == 0)
            {
                y += row + Spacing;
                row = 0;
            }
        }
        foreach (var c in self.Children)
            if (c.Get<OutOfStack>()?.Follows is { IsDestroyed: false } target) Follow(c, target);
    }

    /// <summary>Puts <paramref name="follower"/> on <paramref name="target"/>'s place, at its size.</summary>
    public static void Follow(Element follower, Element target)
    {
        var (r, t) = (follower.Rect, target.Rect);
        r.AnchorMin = t.AnchorMin;
        r.AnchorMax = t.AnchorMax;
        r.Pivot = t.Pivot;
        r.SizeDelta = t.SizeDelta;
        r.AnchoredPosition = t.AnchoredPosition;
    }

    private static IEnumerable<Element> Stacked(Element self)
    {
        foreach (var c in self.Children)
            if (c.ActiveSelf && !c.IsDestroyed && !c.Has<OutOfStack>()) yield return c;
    }

    private float ColumnWidth(float width) => (width - 2 * PaddingSide - ColumnSpacing * (_columns - 1)) / _columns;

    private float WidthOf(Element c, float width) =>
        _columns == 1 ? Math.Min(c.Rect.SizeDelta.X, width - 2 * PaddingSide) : ColumnWidth(width);

    private static float HeightOf(Element c, float width) =>
        c.Get<SkippingStack>() is { } inner ? inner.ContentHeight(c, width) : LayoutMeasure.PreferredHeight(c, width);
}
