using Sipwheel.Menus;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;
using Sipwheel.ScreenUtils;

namespace Sipwheel.Layouts;

/// <summary>
/// The roster panel placed on the game screen: a players button in the top-right corner that slides the
/// roster card in, a dimmed background that closes it, the card with the name field, the entries and Done,
/// and its own avatar picker. It starts closed.
/// </summary>
public static class InGameRosterLayout
{
    /// <summary>Builds the piece under <paramref name="parent"/>; returns the element carrying the controller.</summary>
    public static Element Build(Element parent, player_menu.IRosterListener? game = null)
    {
        var root = parent.Child("InGameRoster");
        root.Rect.Stretch();
        var menu = new player_menu { InGame = true, g = game };

        var background = Ui.Shade(root, "backgroundButton", 0.6f);
        background.Add(new Button { PressScale = false });
        background.SetActive(false);

        var safe = Ui.Area(root, "Safe");
        var edit = Ui.IconButton(safe, "editPlayerListButton", "all_players", Theme.Sky, 140);
        edit.Rect.At(1, 0, -100, 110, 140, 140);

        var panel = Ui.Panel(safe, "PanelPlayerList", Theme.NightLight);
        panel.Rect.At(1, 0.5f, player_menu.PanelClosedPosition.X, player_menu.PanelClosedPosition.Y, 920, 1500);
        panel.Rect.Scale = new System.Numerics.Vector2(0, 0);
        var title = Ui.Text(panel, "Title", "Player/EditPlayers", "", Theme.HeadingSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.StretchWidth(0, 80, 100, 60, 60);
        PlayerLayout.BuildRosterList(panel, fieldTop: 150, listBottom: 240);
        var done = Ui.Button(panel, "ValidButton", "Player/Done", color: Theme.Mint, textColor: Theme.Ink, width: 700, height: 160, icon: "tick");
        done.Rect.At(0.5f, 1, 0, -120, 700, 160);

        AvatarPickerLayout.Build(root);
        root.Add(menu);
        return root;
    }
}
