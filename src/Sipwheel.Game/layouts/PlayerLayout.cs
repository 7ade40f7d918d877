using System.Numerics;
using Sipwheel.Menus;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;
using Sipwheel.ScreenUtils;
using Sipwheel.Startup;

namespace Sipwheel.Layouts;

/// <summary>
/// The roster screen: title, the roster card with the name field and the scrolling entries (avatar, name,
/// delete), Play big at the bottom, Rate and Contact small under it, and the avatar picker overlay.
/// </summary>
[Screen(GameScreens.Player)]
public static class PlayerLayout
{
    public const float EntryHeight = 150;

    public static Element Build(Engine engine)
    {
        var root = new Element("Player");
        root.Rect.Stretch();
        var menu = new player_menu { InGame = false };
        Ui.Backdrop(root);

        var safe = Ui.Area(root, "Safe");
        var title = Ui.Text(safe, "Title", "Player/Title", "", Theme.TitleSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.At(0.5f, 0, 0, 170, 1000, 140);
        var hint = Ui.Text(safe, "Hint", "Player/MinPlayers", "", Theme.SmallSize, FontFace.Display, Theme.Sun);
        hint.Rect.At(0.5f, 0, 0, 275, 1000, 60);
        menu.objHint = hint;

        var panel = Ui.Panel(safe, "PanelPlayerList", Theme.NightLight);
        panel.Rect.At(0.5f, 0, 0, 330, 980, 1190, 0.5f, 0);
        BuildRosterList(panel, listBottom: 30);

        var play = Ui.Button(safe, "btnPlay", "Player/Play", color: Theme.Pink, width: 900, height: 190, icon: "play");
        play.Rect.At(0.5f, 0, 0, 1650, 900, 190);

        var bottom = safe.Child("ListBottomButtons");
        bottom.Rect.At(0.5f, 0, 0, 1825, 900, 120);
        var rate = Ui.Button(bottom, "RateUsButton", "Player/RateUs", color: Theme.Plum, width: 430, height: 120, icon: "rate");
        rate.Rect.At(0, 0.5f, 0, 0, 430, 120, 0, 0.5f);
        var contact = Ui.Button(bottom, "ContactUsButton", "Player/ContactUs", color: Theme.Plum, width: 430, height: 120, icon: "contact");
        contact.Rect.At(1, 0.5f, 0, 0, 430, 120, 1, 0.5f);

        AvatarPickerLayout.Build(root);
        root.Add(menu);
        return root;
    }

    /// <summary>
    /// The inside of a roster card: "FieldNewPlayer" with an add button at the top, then "Scroll View" /
    /// "Viewport" / "PlayerContainer" holding the hidden "PlayerEntry" template. Shared with the in-game panel.
    /// </summary>
    public static void BuildRosterList(Element panel, float fieldTop = 40, float listBottom = 30)
    {
        var field = Ui.TextInput(panel, "FieldNewPlayer", "Player/AddPlaceholder", width: 720, height: 150, limit: 24);
        field.Rect.At(0, 0, 40, fieldTop, 720, 150, 0, 0);
        var add = Ui.IconButton(panel, "AddButton", "add", Theme.Mint, 150, Theme.Ink);
        add.Rect.At(1, 0, -40, fieldTop, 150, 150, 1, 0);
        // Pressing it takes the keyboard from the field, which adds the typed name; then the field is ready again.
        var textField = field.Require<TextField>();
        add.Require<Button>().AddListener(textField.ActivateInputField);

        var container = Ui.ScrollList(panel, "PlayerContainer", out var scroll, spacing: 20);
        // The scroll area widens its content by the content's own size; the entries must fit the viewport.
        container.Rect.SizeDelta = Vector2.Zero;
        scroll.Rect.Stretch(30, fieldTop + 180, 30, listBottom);
        BuildEntryTemplate(container);
    }

    private static void BuildEntryTemplate(Element container)
    {
        var entry = container.Child("PlayerEntry");
        entry.Add(new LayoutSize { Height = EntryHeight });
        entry.Add(new Image(Theme.Plum, EntryHeight / 2));

        var ring = entry.Child("Ring");
        ring.Rect.At(0, 0.5f, 12, 0, 126, 126, 0, 0.5f);
        ring.Add(new Image(Theme.Sun, 63));
        var avatar = entry.Child("AvatarButton");
        avatar.Rect.At(0, 0.5f, 17, 0, 116, 116, 0, 0.5f);
        avatar.Add(new Image(Color.White, 58) { PreserveAspect = true });
        avatar.Add(new Button());

        var name = entry.Child("Text");
        name.Rect.Stretch(170, 0, 160, 0);
        name.Add(new Label("", Theme.BodySize, FontFace.DisplayBold, HAlign.Left) { Color = Color.White, ShrinkToFit = true, MinFontSize = 30, Wrap = false, Markup = false });

        var delete = Ui.IconButton(entry, "DeleteButton", "delete", Theme.Danger, 110);
        delete.Rect.At(1, 0.5f, -20, 0, 110, 110, 1, 0.5f);
        entry.Rect.SizeDelta = new Vector2(0, EntryHeight);
    }
}
