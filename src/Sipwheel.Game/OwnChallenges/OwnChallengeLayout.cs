/*
 * Builds, once and hidden, the element tree of the own-challenge overlay, and hands its working
 * parts to the controllers that run it. BuildTemplate makes the list panel, then the editor, then
 * the notice, in that order because the notice has to lie over both; BuildList and BuildEditor
 * return references, so the controllers need not look elements up by name. Most pieces get a
 * portrait placement first and a landscape one through InLandscape, with both sets of numbers
 * drawn from the constants at the top. The measures depend on each other, so moving one piece
 * usually means checking its neighbours in both shapes.
 */
using System.Numerics;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>
/// The own-challenge list overlay's template: a panel with the title, the list of entries (text on the left,
/// switch, edit and delete on the right), the add button at the foot and a notice line; over it, hidden, the
/// editor with its field, the two placeholder buttons, a legend of the placeholders and Discard / Save.
/// </summary>
public static class OwnChallengeLayout
{
    public const string Name = "OwnQuestion";
    /// <summary>
    /// Counted in text elements, as OwnChallengeEdit counts for its live display and before it
    /// inserts a placeholder. The bold tags go in on Save, after that check, and add seven
    /// characters to each placeholder they wrap, so a stored text can be longer than 300.
    /// </summary>
    public const int FieldLimit = 300;

    // The list panel, kept between the window's top and bottom; the list stretches between title and add button.
    private const float PanelSide = 24, PanelTop = 80, PanelBottom = 80;
    /// <summary>
    /// The top clears the hint, which ends at 180 + 80 = 260, by 20. The bottom comes to 250 + 120
    /// = 370, because in portrait the list must also end above the Export and Import row, not just
    /// above the add button.
    /// </summary>
    private const float ListTop = 280, ListBottom = 250 + ShareRow, ListSide = 20;
    // Export and Import: a row over the add button in portrait; beside it, at the panel's ends, in landscape.
    private const float ShareRow = 120, ShareWidth = 440, ShareHeight = 100, WideShareWidth = 440, WideShareHeight = 120;

    // An entry: the text at the left, then the switch, edit and delete buttons at the right end.
    private const float EntryButton = 110, EntryGap = 14, EntryInset = 20, SwitchWidth = 150, TextInset = 34;
    /// <summary>
    /// Kept free both above and below an entry's text, so an entry sized to its text needs the
    /// text's height plus 30.
    /// </summary>
    public const float EntryTextPad = 15;
    private const float ButtonsWidth = EntryInset + EntryButton + EntryGap + EntryButton + EntryGap + SwitchWidth;

    // The editor card, centred; its pieces placed from its centre down.
    private const float CardWidth = 980, CardHeight = 1560, InnerWidth = 880, CountWidth = 200, ConfirmWidth = 840;

    // In landscape: the list panel in two columns, kept between the window's top and bottom.
    private const float WidePanelSide = 40, WidePanelTop = 30, WidePanelBottom = 30;
    /// <summary>
    /// No ShareRow in the bottom edge here, since Export and Import stand beside the add button in
    /// landscape. The hint ends at 150 + 64 = 214, which leaves 16 before the list.
    /// </summary>
    private const float WideListTop = 230, WideListBottom = 200, WideListSide = 30;

    // In landscape the editor has two columns between its title and the Discard / Save row at the bottom: the
    // field at the left (as wide as in portrait, so a text wraps the same), growing with the window's height,
    // and at the right the placeholder buttons over the legend. Edges measured from the editor's sides.
    private const float WideCardSide = 60, WideCardTop = 30, WideCardBottom = 30;
    private const float WideSide = 120, WideTitleTop = 60, WideTop = 185, WideGap = 60;
    /// <summary>
    /// What a width of 1920 leaves for the right column: 1920 - 240 - 880 - 60 = 740. The buttons,
    /// the legend and the legend's key column all take their width from it.
    /// </summary>
    private const float WideHelpWidth = 1920 - 2 * WideSide - InnerWidth - WideGap;
    /// <summary>
    /// Measured up from the editor's bottom edge. The line under the field is 60 high and so
    /// reaches from 250 to 310, leaving 10 below the field, which ends at 320; raise the field's
    /// edge along with the line's.
    /// </summary>
    private const float WideFieldBottom = 320, WideLimitBottom = 250, WideButtonsBottom = 70;
    private const float WideConfirmWidth = 1060, WideConfirmButton = 460;

    /// <summary>
    /// Adds the whole overlay under the given parent and returns its root, inactive. The overlay
    /// controller goes on last, when every part it refers to exists.
    /// </summary>
    public static Element BuildTemplate(Element parent)
    {
        var root = parent.Child(Name + "Template");
        root.Rect.Stretch();
        Widgets.Shade(root, "Shade", 0.7f);
        var safe = Widgets.Column(root);

        var panel = Widgets.Panel(safe, "List", Theme.NightLight);
        panel.Rect.Stretch(left: PanelSide, top: PanelTop, right: PanelSide, bottom: PanelBottom);
        panel.InLandscape(r => r.Stretch(left: WidePanelSide, top: WidePanelTop, right: WidePanelSide, bottom: WidePanelBottom));
        var list = BuildList(panel);

        var editor = BuildEditor(safe);

        // Says when a change was not stored; at the top, over the list and over the editor opened again.
        var notice = Widgets.Panel(safe, "Notice", Theme.Danger, 40);
        notice.Rect.StretchAcross(Anchor.Top, 110, left: 90, right: 90).MoveDown(35);
        notice.InLandscape(r => r.Place(Anchor.Top, 1200, 110).MoveDown(20));
        // The notice lies over the list's title and the editor, so taps have to pass through it to
        // what is beneath.
        notice.BlocksTaps = false;
        var text = Widgets.Text(notice, "Text", null, "", Theme.SmallSize, FontFace.DisplayBold);
        text.Rect.Stretch(left: 30, right: 30);
        notice.ReadableInLandscape();
        notice.SetActive(false);

        root.Add(new OwnChallengeOverlay
        {
            Close = list.Close,
            EntryList = list.Entries,
            EntryTemplate = list.EntryTemplate,
            EmptyNote = list.EmptyNote,
            AddChallenge = list.Add,
            Export = list.Export,
            Import = list.Import,
            Notice = notice,
            NoticeLabel = text.Require<Label>(),
            Editor = editor,
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Carries the list's parts from BuildList to BuildTemplate, where the overlay controller is
    /// given them.
    /// </summary>
    private sealed record ListParts(Button Close, Element Entries, Element EntryTemplate, Element EmptyNote, Button Add, Button Export, Button Import);

    /// <summary>
    /// Fills the panel from top to bottom: title and close button, hint, scrolling list, then the
    /// buttons at the foot. The note for an empty list occupies the same area as the list, 60
    /// further in at top and bottom, and starts hidden.
    /// </summary>
    private static ListParts BuildList(Element panel)
    {
        var title = Widgets.Text(panel, "Title", "Own/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true, align: HAlign.Left);
        // The right inset keeps a long title off the close button: that button's left edge is 40 +
        // SmallButton from the panel's side and the title stops at 80 + SmallButton, which leaves
        // 40.
        title.Rect.StretchAcross(Anchor.Top, 120, left: 60, right: 60 + Theme.SmallButton + 20).MoveDown(50);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, 110, left: 70, right: 70 + Theme.SmallButton + 20).MoveDown(35));
        var close = Widgets.IconButton(panel, "CloseButton", "close", Theme.Plum, Theme.SmallButton);
        close.Rect.Pin(Anchor.TopRight).Move(-40, 50);
        close.InLandscape(r => r.Pin(Anchor.TopRight).Move(-40, 30));
        var hint = Widgets.Text(panel, "Hint", "Own/Hint", "", Theme.SmallSize, color: Theme.Muted, align: HAlign.Left);
        hint.Rect.StretchAcross(Anchor.Top, 80, left: 60, right: 60).MoveDown(180);
        hint.InLandscape(r => r.StretchAcross(Anchor.Top, 64, left: 70, right: 70).MoveDown(150));
        hint.Get<Label>()!.Wrap = true;
        hint.ReadableInLandscape();

        // Two columns in landscape: twice the entries in view, each still wide enough for its text.
        var content = Widgets.ScrollList(panel, "Content", out var scroll, spacing: 20);
        content.Rect.SizeDelta = Vector2.Zero;
        content.OnShape<VerticalStack>((stack, shape) => stack.Columns = shape == WindowShape.Landscape ? 2 : 1);
        scroll.Rect.Stretch(left: ListSide, top: ListTop, right: ListSide, bottom: ListBottom);
        scroll.InLandscape(r => r.Stretch(left: WideListSide, top: WideListTop, right: WideListSide, bottom: WideListBottom));
        var entry = BuildEntry(content);

        var empty = Widgets.Text(panel, "Empty", "Own/Empty", "", Theme.BodySize, color: Theme.Muted);
        empty.Rect.Stretch(left: 80, top: ListTop + 60, right: 80, bottom: ListBottom + 60);
        empty.InLandscape(r => r.Stretch(left: 160, top: WideListTop + 60, right: 160, bottom: WideListBottom + 60));
        empty.Get<Label>()!.Wrap = true;
        empty.ReadableInLandscape();
        empty.SetActive(false);

        var add = Widgets.Button(panel, "AddChallengeButton", "Own/Add", color: Theme.Pink, width: 720, height: Theme.ButtonHeight, icon: "add");
        add.Rect.Pin(Anchor.Bottom).MoveUp(60);
        add.InLandscape(r => r.Pin(Anchor.Bottom).MoveUp(30));
        var export = Widgets.Button(panel, "ExportButton", "Own/Share/Export", color: Theme.Plum, width: ShareWidth, height: ShareHeight);
        // Lifted by the add button's own 60 from the bottom, its height and a gap of 20. With the
        // button's height of 100, that gap makes up the 120 of ShareRow which the list leaves
        // free.
        export.Rect.Pin(Anchor.BottomLeft).Move(60, -(60 + Theme.ButtonHeight + 20));
        // Half the difference in height centres the button on the add button's line. Across a
        // panel 1840 wide, Export covers 70 to 510, the add button 560 to 1280 and Import 1330 to
        // 1770, so 50 is left on either side of the add button.
        export.InLandscape(r => r.Sized(WideShareWidth, WideShareHeight).Pin(Anchor.BottomLeft).Move(70, -(30 + (Theme.ButtonHeight - WideShareHeight) / 2)));
        var import = Widgets.Button(panel, "ImportButton", "Own/Share/Import", color: Theme.Plum, width: ShareWidth, height: ShareHeight);
        import.Rect.Pin(Anchor.BottomRight).Move(-60, -(60 + Theme.ButtonHeight + 20));
        import.InLandscape(r => r.Sized(WideShareWidth, WideShareHeight).Pin(Anchor.BottomRight).Move(-70, -(30 + (Theme.ButtonHeight - WideShareHeight) / 2)));
        panel.ReadableInLandscape();
        return new ListParts(close.Require<Button>(), content, entry, empty, add.Require<Button>(), export.Require<Button>(), import.Require<Button>());
    }

    /// <summary>
    /// Builds the one entry that the overlay gets as its template, inside the scrolling content
    /// itself. Its label starts empty, and the height set here is only the minimum the overlay
    /// defines.
    /// </summary>
    private static Element BuildEntry(Element content)
    {
        var entry = content.Child("EntryText2");
        entry.Rect.SizeDelta = new Vector2(0, OwnChallengeOverlay.EntryMinHeight);
        entry.Add(new Image(Theme.Plum, 36));

        var text = entry.Child("Text");
        // The buttons take 20 + 110 + 14 + 110 + 14 + 150 = 418 from the right end; the further 24
        // keeps the text from touching the switch, so it stops at 442.
        text.Rect.Stretch(left: TextInset, top: EntryTextPad, right: ButtonsWidth + 24, bottom: EntryTextPad);
        var label = text.Add(new Label("", Theme.SmallSize + 2, FontFace.Body, HAlign.Left) { Color = Color.White, Wrap = true, VAlign = VAlign.Middle, LineSpacing = 1.05f });

        var delete = Widgets.IconButton(entry, "DeleteButton", "delete", Theme.Danger, EntryButton);
        delete.Rect.Pin(Anchor.Right).MoveLeft(EntryInset);
        var edit = Widgets.IconButton(entry, "EditButton", "edit", Theme.Sky, EntryButton);
        edit.Rect.Pin(Anchor.Right).MoveLeft(EntryInset + EntryButton + EntryGap);

        var onOff = entry.Child("OnOffButton");
        // Past the delete and edit buttons: 20 + 2 * 124 = 268 from the right, so the switch ends
        // at 418, which is ButtonsWidth. A button added to the row has to be counted in both
        // places.
        onOff.Rect.Place(Anchor.Right, SwitchWidth, EntryButton).MoveLeft(EntryInset + 2 * (EntryButton + EntryGap));
        onOff.Add(new Image(Color.White.WithAlpha(0.01f), EntryButton / 2));
        var onOffButton = onOff.Add(new Button());
        // Both faces fill the switch and both are active as built, the second over the first.
        // Whoever fills in an entry must show one and hide the other to match the challenge's
        // state.
        var on = SwitchFace(onOff, "On", "Own/On", "on", Theme.Mint, Theme.Ink);
        var off = SwitchFace(onOff, "Off", "Own/Off", "off", Theme.Shade, Theme.Cloud);

        entry.Add(new OwnChallengeEntryParts
        {
            Text = label,
            Switch = onOffButton,
            On = on,
            Off = off,
            Edit = edit.Require<Button>(),
            Delete = delete.Require<Button>(),
        });
        return entry;
    }

    private static Element SwitchFace(Element onOff, string name, string term, string icon, Color color, Color ink)
    {
        var face = onOff.Child(name);
        face.Rect.Stretch();
        face.Add(new Image(color, EntryButton / 2));
        var iconArea = face.Child("Icon");
        iconArea.Rect.Place(Anchor.Left, 52, 52).MoveRight(16);
        iconArea.Add(Icons.Image(icon, ink));
        var label = Widgets.Text(face, "Text", term, "", 34, FontFace.DisplayBold, ink);
        label.Rect.Stretch(left: 70, right: 12);
        return face;
    }

    /// <summary>
    /// Builds the editor hidden; OwnChallengeEdit.Open activates it. Card, title, field and buttons
    /// are all children of the same full-window element, not of the card, so changing the card's
    /// size does not move the pieces drawn on it.
    /// </summary>
    private static OwnChallengeEdit BuildEditor(Element safe)
    {
        var edit = safe.Child("Edition");
        edit.Rect.Stretch();
        edit.Add(new Image(new Color(0.05f, 0.02f, 0.12f, 0.75f)));
        // Keeps taps beside the card from reaching the list underneath while a draft is open.
        edit.BlocksTaps = true;

        var card = Widgets.Panel(edit, "Card", Theme.NightLight);
        card.Rect.Place(Anchor.Center, CardWidth, CardHeight);
        card.InLandscape(r => r.Stretch(left: WideCardSide, top: WideCardTop, right: WideCardSide, bottom: WideCardBottom));
        var rim = card.Child("Rim");
        rim.Rect.Stretch();
        rim.Add(new Image(Theme.Pink.WithAlpha(0.12f), Theme.Radius));

        var title = Widgets.Text(edit, "Title", "Own/Edit/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.Place(Anchor.Center, InnerWidth, 110).MoveUp(655);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, 110, left: WideSide, right: WideSide).MoveDown(WideTitleTop));

        // One line as far as the keyboard goes (Enter saves), wrapped on screen so long texts stay readable.
        var fieldArea = Widgets.TextInput(edit, "Field", "Own/Edit/Placeholder", width: InnerWidth, height: 520, limit: FieldLimit, multiLine: true);
        fieldArea.Rect.Pin(Anchor.Center).MoveUp(300);
        // The right inset is 1920 - 120 - 880 = 920, which gives the field its portrait width of
        // 880 when the editor is 1920 wide. The help column's left edge is 120 + 740 = 860 from
        // the same side, so the gap of 60 holds at other widths too.
        fieldArea.InLandscape(r => r.Stretch(left: WideSide, top: WideTop, right: 1920 - WideSide - InnerWidth, bottom: WideFieldBottom));
        var fieldInput = fieldArea.Require<TextField>();
        // Has to follow the build, which was asked for a multi-line input. OwnChallengeEdit saves
        // on the Enter that ends editing, so Enter must not become a line break.
        fieldInput.MultiLine = false;
        fieldArea.BlocksTaps = true;

        // Under the field: the limit's hint (or a message in its place) at the left, the live count at the right.
        var limit = Widgets.Text(edit, "Limit", "Own/Edit/Limit", "", 34, color: Theme.Muted, align: HAlign.Left);
        // Shares the field's 880 with the count: this box is 660 wide and moved left by 110, so it
        // runs from -440 to 220 about the centre, and the count from 240 to 440.
        limit.Rect.Place(Anchor.Center, InnerWidth - CountWidth - 20, 60).Move(-(CountWidth + 20) / 2, -5);
        limit.InLandscape(UnderField(0, InnerWidth - CountWidth - 20));
        var count = Widgets.Text(edit, "Count", null, "", 34, FontFace.DisplayBold, Theme.Muted, align: HAlign.Right);
        count.Rect.Place(Anchor.Center, CountWidth, 60).Move((InnerWidth - CountWidth) / 2, -5);
        count.InLandscape(UnderField(InnerWidth - CountWidth, CountWidth));
        var message = Widgets.Text(edit, "Message", null, "", 34, FontFace.DisplayBold, Theme.Danger, align: HAlign.Left);
        // Exactly the hint's place, in both shapes. The two must not show together, so
        // OwnChallengeEdit hides one whenever it shows the other.
        message.Rect.Place(Anchor.Center, InnerWidth - CountWidth - 20, 60).Move(-(CountWidth + 20) / 2, -5);
        message.InLandscape(UnderField(0, InnerWidth - CountWidth - 20));
        var messageLabel = message.Require<Label>();
        // Shown literally and shrunk to fit, since the line has a fixed width and a translated
        // message may be longer than the space beside the count.
        messageLabel.Markup = false;
        messageLabel.ShrinkToFit = true;
        message.SetActive(false);

        // In portrait the two placeholder buttons stand side by side, from -440 to -20 and from 20
        // to 440, in line with the field's edges. In landscape they stack at the top of the right
        // column in steps of 150, and the legend follows 20 below the second.
        var player = Widgets.Button(edit, "AddPlayerButton", "Own/Edit/AddPlayer", color: Theme.Sky, width: 420, height: 130, icon: "add");
        player.Rect.Pin(Anchor.Center).Move(-230, 130);
        player.InLandscape(r => r.Place(Anchor.TopRight, WideHelpWidth, 130).Move(-WideSide, WideTop));
        var sips = Widgets.Button(edit, "AddSipButton", "Own/Edit/AddSips", color: Theme.Sun, textColor: Theme.Ink, width: 420, height: 130, icon: "add");
        sips.Rect.Pin(Anchor.Center).Move(230, 130);
        sips.InLandscape(r => r.Place(Anchor.TopRight, WideHelpWidth, 130).Move(-WideSide, WideTop + 150));

        var legend = edit.Child("Legend");
        legend.Rect.Place(Anchor.Center, InnerWidth, 270).MoveDown(370);
        legend.InLandscape(r => r.Place(Anchor.TopRight, WideHelpWidth, 270).Move(-WideSide, WideTop + 300));
        legend.Add(new Image(Theme.Plum, 30));
        LegendRow(legend, 0, OwnChallengeText.Player1, "Own/Legend/Player1");
        LegendRow(legend, 1, OwnChallengeText.Player2, "Own/Legend/Player2");
        LegendRow(legend, 2, OwnChallengeText.Sips, "Own/Legend/Sips");

        var discard = Widgets.Button(edit, "DiscardButton", "Own/Edit/Discard", color: Theme.Shade, width: 420, height: Theme.ButtonHeight, icon: "close");
        discard.Rect.Pin(Anchor.Center).Move(-230, 640);
        discard.InLandscape(r => r.Pin(Anchor.Bottom).Move(-230, -WideButtonsBottom));
        var save = Widgets.Button(edit, "SaveButton", "Own/Edit/Save", color: Theme.Pink, width: 420, height: Theme.ButtonHeight, icon: "tick");
        save.Rect.Pin(Anchor.Center).Move(230, 640);
        save.InLandscape(r => r.Pin(Anchor.Bottom).Move(230, -WideButtonsBottom));

        // Built after the other pieces so that its shade covers them all; OwnChallengeEdit also
        // moves it to the front each time it asks.
        var confirm = BuildConfirm(edit, out var keep, out var discardDraft);
        edit.ReadableInLandscape();

        // These fields are declared with null!, so the compiler does not report one left out here.
        // A missing button fails when Created adds its listener, a missing label or hint only when
        // the editor first uses it.
        var controller = edit.Add(new OwnChallengeEdit
        {
            ChallengeField = fieldInput,
            AddPlayerButton = player.Require<Button>(),
            AddSipsButton = sips.Require<Button>(),
            DiscardButton = discard.Require<Button>(),
            SaveButton = save.Require<Button>(),
            Message = messageLabel,
            LimitHint = limit,
            Count = count.Require<Label>(),
            Confirm = confirm,
            KeepEditing = keep,
            ConfirmDiscard = discardDraft,
        });
        edit.SetActive(false);
        return controller;
    }

    /// <summary>A landscape placement on the line under the field, <paramref name="left"/> in from the field's left edge.</summary>
    private static Action<RectTransform> UnderField(float left, float width) =>
        r => r.Place(Anchor.BottomLeft, width, 60).Move(WideSide + left, -WideLimitBottom);

    // Over the whole editor, hidden: the question asked before a changed draft is thrown away.
    private static Element BuildConfirm(Element edit, out Button keep, out Button discard)
    {
        // Its child DiscardButton has the same name as the editor's own, one level up. Both lead
        // to Discard, but only this one goes out through the parameter, so the two references
        // cannot be mixed up.
        var confirm = Widgets.Shade(edit, "Confirm", 0.6f);
        var card = Widgets.Panel(confirm, "Card", Theme.NightLight);
        card.Rect.Place(Anchor.Center, ConfirmWidth, 460);
        // Wider in landscape, so that the answers keep their full size.
        card.InLandscape(r => r.Place(Anchor.Center, WideConfirmWidth, 460));
        var question = Widgets.Text(confirm, "Question", "Own/Edit/DiscardAsk", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        question.Rect.Place(Anchor.Center, ConfirmWidth - 80, 160).MoveUp(90);
        question.InLandscape(r => r.Place(Anchor.Center, WideConfirmWidth - 80, 160).MoveUp(90));
        question.Require<Label>().Wrap = true;
        var keepButton = Widgets.Button(confirm, "KeepButton", "Own/Edit/Keep", color: Theme.Sky, width: 360, height: Theme.ButtonHeight);
        keepButton.Rect.Pin(Anchor.Center).Move(-195, 110);
        // The offset is half a button plus half the gap of 30: (460 + 30) / 2 = 245. The answers
        // then reach 475 from the centre, inside the card's half width of 530.
        keepButton.InLandscape(r => r.Place(Anchor.Center, WideConfirmButton, Theme.ButtonHeight).Move(-(WideConfirmButton + 30) / 2, 110));
        var discardButton = Widgets.Button(confirm, "DiscardButton", "Own/Edit/DiscardYes", color: Theme.Danger, width: 360, height: Theme.ButtonHeight, icon: "delete");
        discardButton.Rect.Pin(Anchor.Center).Move(195, 110);
        discardButton.InLandscape(r => r.Place(Anchor.Center, WideConfirmButton, Theme.ButtonHeight).Move((WideConfirmButton + 30) / 2, 110));
        keep = keepButton.Require<Button>();
        discard = discardButton.Require<Button>();
        confirm.SetActive(false);
        return confirm;
    }

    /// <summary>
    /// Places one row, counted from 0, as a placeholder and its meaning. Three rows of 80 from 15
    /// down end at 255 in a legend 270 high, so a fourth needs a taller legend.
    /// </summary>
    private static void LegendRow(Element legend, int row, string placeholder, string term)
    {
        const float rowHeight = 80, top = 15;
        var key = legend.Child("Key" + row);
        // The right inset is worked back from the legend's width so that the key is always 260
        // wide: 880 - 30 - 590 in portrait, 740 - 30 - 450 in landscape. The meaning starts at 300
        // in both, 10 after the key, and needs no landscape placement of its own.
        key.Rect.StretchAcross(Anchor.Top, rowHeight, left: 30, right: InnerWidth - 30 - 260).MoveDown(top + row * rowHeight);
        key.InLandscape(r => r.StretchAcross(Anchor.Top, rowHeight, left: 30, right: WideHelpWidth - 30 - 260).MoveDown(top + row * rowHeight));
        // The placeholder as it reads in the field.
        key.Add(new Label(placeholder, 40, FontFace.DisplayBold, HAlign.Left) { Color = Theme.Sun, Markup = false, Wrap = false, ShrinkToFit = true, MinFontSize = 24 });
        var meaning = Widgets.Text(legend, "Meaning" + row, term, "", 40, align: HAlign.Left);
        meaning.Rect.StretchAcross(Anchor.Top, rowHeight, left: 30 + 270, right: 30).MoveDown(top + row * rowHeight);
    }
}
