using System.Numerics;
using Sipwheel.Game.Phones;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// The roster panel placed on the game screen: a players button in the top-right corner that slides the
/// roster card in, a dimmed background that closes it, the card with the name field, the entries and Done,
/// and its own avatar picker. It starts closed.
/// </summary>
public static class InGameRosterLayout
{
    private const float PanelWidth = 920, PanelHeight = 1500, EditSize = 140;
    // The players button keeps to the top-right corner.
    private const float EditFromRight = 30, EditFromTop = 40;
    private const float DoneAboveBottom = 40, ListAboveBottom = 240, FieldTop = 150, DoneWidth = 700, DoneHeight = 160;
    // Landscape: a wide card, centred, from near the top edge to near the bottom one, its list in columns.
    private const float WidePanelWidth = 1600, WidePanelMargin = 40;
    private const float WideDoneAboveBottom = 36, WideDoneWidth = 640, WideDoneHeight = 130, WideFieldTop = 140;
    private const float WideListAboveBottom = WideDoneAboveBottom + WideDoneHeight + 24;
    private const float PhonesSize = 100, PhonesInset = 30;

    /// <summary>
    /// Where the controller slides the card's centre, from the right edge of the content area: closed (and
    /// shrunk to nothing) beyond it, and open. In landscape the card fills the height, so only x moves.
    /// </summary>
    public static Vector2 ClosedPosition(WindowShape shape) => shape == WindowShape.Landscape ? new Vector2(450, 0) : RosterScreen.PanelClosedPosition;

    public static Vector2 OpenPosition(WindowShape shape) => shape == WindowShape.Landscape ? new Vector2(-Engine.LandscapeReferenceSize.X / 2, 0) : RosterScreen.PanelOpenPosition;

    /// <summary>Builds the piece under <paramref name="parent"/>; returns the element carrying the controller.</summary>
    public static Element Build(Element parent, RosterScreen.IRosterListener? game = null)
    {
        var root = parent.Child("InGameRoster");
        root.Rect.Stretch();

        var background = Widgets.Shade(root, "backgroundButton", 0.6f);
        var backgroundButton = background.Add(new Button { PressScale = false });
        background.SetActive(false);

        var safe = Widgets.Column(root);
        var edit = Widgets.IconButton(safe, "editPlayerListButton", "all_players", Theme.Sky, EditSize);
        edit.Rect.Pin(Anchor.TopRight).MoveLeft(EditFromRight).MoveDown(EditFromTop);

        // The controller slides the card by its centre, from off the right edge to its open place.
        var panel = Widgets.Panel(safe, "PanelPlayerList", Theme.NightLight);
        panel.Rect.CenterOn(Anchor.Right, PanelWidth, PanelHeight).Move(RosterScreen.PanelClosedPosition.X, RosterScreen.PanelClosedPosition.Y);
        panel.InLandscape(r =>
        {
            r.StretchDown(Anchor.Right, WidePanelWidth, top: WidePanelMargin, bottom: WidePanelMargin);
            // Slid by its centre, as in portrait.
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = ClosedPosition(WindowShape.Landscape);
        });
        panel.Rect.Scale = new Vector2(0, 0);
        var title = Widgets.Text(panel, "Title", "Player/EditPlayers", "", Theme.HeadingSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 100, left: Theme.Margin, right: Theme.Margin).MoveDown(30);
        var list = RosterLayout.BuildRosterList(panel, fieldTop: FieldTop, listBottom: ListAboveBottom, wideFieldTop: WideFieldTop, wideListBottom: WideListAboveBottom, tapOut: true);
        var done = Widgets.Button(panel, "ValidButton", "Player/Done", color: Theme.Mint, textColor: Theme.Ink, width: DoneWidth, height: DoneHeight, icon: "tick");
        done.Rect.Pin(Anchor.Bottom).MoveUp(DoneAboveBottom);
        LandscapeParts.Button(done, WideDoneWidth, WideDoneHeight, r => r.Pin(Anchor.Bottom).MoveUp(WideDoneAboveBottom));

        // The phone room's button at the card's top-left corner; its panel over the whole game.
        var phones = PhoneRoomLayout.Button(panel, PhonesSize);
        phones.Rect.Pin(Anchor.TopLeft).Move(PhonesInset, PhonesInset);

        var picker = AvatarPickerLayout.Build(root);
        PhoneRoomLayout.Build(root, phones.Require<Button>());
        root.Add(new RosterScreen
        {
            InGame = true,
            Listener = game,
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
            Edit = edit.Require<Button>(),
            Background = backgroundButton,
            Done = done.Require<Button>(),
        });
        return root;
    }
}
