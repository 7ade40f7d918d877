/*
 * Builds the settings overlay's element tree and the gear button that leads to it.
 * SettingsOverlay.Open calls the overlay's Build, which lays out shade, panel, title, rows and
 * close button, giving most of them a portrait placement and a landscape one. It collects the row
 * buttons and captions by name and hands them to a SettingsOverlay controller, which attaches the
 * actions and writes the values. The gear's Build pairs an icon button with a SettingsDoor, whose
 * click or F2 opens the overlay.
 */
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Settings.Overlay;

/// <summary>
/// The settings: "Settings" with a shade, and its "Panel" ("Title", the "Rows" of one button per setting, each
/// showing its value, and "CloseButton"); one column in portrait, two in landscape.
/// </summary>
public static class SettingsOverlayLayout
{
    public const string Name = "Settings";

    /// <summary>The rows, top to bottom (in landscape down the first column, then the second).</summary>
    public static readonly string[] Rows =
    [
        "SoundButton", "VolumeButton", "FullScreenButton", "TextSizeButton", "ReducedMotionButton", "DrawButton",
        "TimersButton", "KeyHintsButton", "LanguageButton", "NotificationsButton", "HowToPlayButton", "NoticeButton",
    ];

    /// <summary>
    /// Portrait heights must fit together: twelve rows end at 160 + 1452 = 1612, and the close
    /// button starts at 1850 - 36 - 120 = 1694. A thirteenth row adds 122 and would run into it.
    /// </summary>
    private const float PanelWidth = 1000, PanelHeight = 1850, RowWidth = 900, RowHeight = 110, RowGap = 12;
    private const float TitleTop = 30, TitleHeight = 110, RowsTop = 160, CloseHeight = 120, CloseWidth = 600, CloseBelow = 36;
    /// <summary>
    /// In landscape six rows end at 140 + 670 = 810 and the close button starts at 1010 - 30 - 110
    /// = 870, so a seventh row per column (114 more) would not fit.
    /// </summary>
    private const float WidePanelWidth = 1780, WidePanelHeight = 1010, WideRowWidth = 800, WideRowHeight = 100, WideRowGap = 14;
    private const float WideTitleTop = 24, WideTitleHeight = 100, WideRowsTop = 140, WideColumnGap = 40, WideCloseHeight = 110, WideCloseBelow = 30;
    private const int WideColumns = 2;

    /// <summary>
    /// Makes a new overlay on each call; SettingsOverlay.Open is what looks for one already open.
    /// </summary>
    public static SettingsOverlay Build(Element parent)
    {
        var root = parent.Child(Name);
        root.Rect.Stretch();
        Widgets.Shade(root, "Shade", 0.75f);

        var panel = Widgets.Panel(root, "Panel", Theme.NightLight);
        panel.Rect.Place(Anchor.Center, PanelWidth, PanelHeight);
        panel.InLandscape(r => r.Place(Anchor.Center, WidePanelWidth, WidePanelHeight));
        var title = Widgets.Text(panel, "Title", "Settings/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, TitleHeight, 50, 50).MoveDown(TitleTop);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, WideTitleHeight, 50, 50).MoveDown(WideTitleTop));

        var rows = panel.Child("Rows");
        var portraitRowsHeight = Rows.Length * RowHeight + (Rows.Length - 1) * RowGap;
        // Rounds up, so an odd count leaves the longer column first: 12 rows give 6 per column, 13
        // would give 7.
        var wideRowsInColumn = (Rows.Length + WideColumns - 1) / WideColumns;
        var wideRowsHeight = wideRowsInColumn * WideRowHeight + (wideRowsInColumn - 1) * WideRowGap;
        rows.Rect.Place(Anchor.Top, RowWidth, portraitRowsHeight).MoveDown(RowsTop);
        rows.InLandscape(r => r.Place(Anchor.Top, WideColumns * WideRowWidth + WideColumnGap, wideRowsHeight).MoveDown(WideRowsTop));

        var buttons = new Dictionary<string, Button>();
        var captions = new Dictionary<string, Label>();
        for (var i = 0; i < Rows.Length; i++)
        {
            var name = Rows[i];
            // No term is given because SettingsOverlay.Show writes the caption together with the
            // current value.
            var button = Widgets.Button(rows, name, null, color: Theme.Plum, width: RowWidth, height: RowHeight);
            button.Rect.Place(Anchor.Top, RowWidth, RowHeight).MoveDown(i * (RowHeight + RowGap));
            // Fills the first column before the second: i = 7 gives column 1, row 1, placed at x
            // 840, y 114.
            var column = i / wideRowsInColumn;
            var row = i % wideRowsInColumn;
            var wideX = column * (WideRowWidth + WideColumnGap);
            button.InLandscape(r => r.Place(Anchor.TopLeft, WideRowWidth, WideRowHeight).Move(wideX, row * (WideRowHeight + WideRowGap)));
            var caption = button.Find("Text")!;
            caption.InLandscape(r => r.Stretch(WideRowHeight * 0.3f, 0, WideRowHeight * 0.3f, 0));
            var label = caption.Require<Label>();
            caption.OnShape<Label>((l, shape) => l.FontSize = (shape == WindowShape.Landscape ? WideRowHeight : RowHeight) * 0.4f);
            // SettingsOverlay looks these up by the literal row name, so a name changed in Rows
            // must change there too or the lookup throws.
            buttons[name] = button.Require<Button>();
            captions[name] = label;
        }

        var close = Widgets.Button(panel, "CloseButton", "Settings/Close", color: Theme.Pink, width: CloseWidth, height: CloseHeight, icon: "tick");
        close.Rect.Pin(Anchor.Bottom).MoveUp(CloseBelow);
        close.InLandscape(r => r.Place(Anchor.Bottom, CloseWidth, WideCloseHeight).MoveUp(WideCloseBelow));
        close.Find("Icon")!.InLandscape(r => r.CenterOn(Anchor.Left, WideCloseHeight * 0.5f, WideCloseHeight * 0.5f).MoveRight(WideCloseHeight * 0.55f));
        panel.ReadableInLandscape();

        var overlay = new SettingsOverlay
        {
            Rows = buttons,
            Captions = captions,
            Close = close.Require<Button>(),
        };
        // Added only once its fields are filled, as its Created reads Rows, Captions and Close.
        root.Add(overlay);
        return overlay;
    }
}

/// <summary>The gear button a screen shows for its settings, with the door that also answers F2 and the pad's Select.</summary>
public static class SettingsGear
{
    public const string Name = "SettingsButton";

    public static Element Build(Element parent, float size, Color? color = null)
    {
        var gear = Widgets.IconButton(parent, Name, "gear", color ?? Theme.Plum, size);
        // Gear is set before the door is added: Created skips a null Gear, leaving the click
        // without a listener.
        gear.Add(new SettingsDoor { Gear = gear.Require<Button>() });
        return gear;
    }
}
