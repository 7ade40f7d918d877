using System.Numerics;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// The avatar picker overlay: a dimmed screen, a card ("Background") with a title and a scrolling grid
/// ("Scroll View" / "Viewport" / "Content") of round avatar buttons made from the "Avatar" template, and
/// "CloseButton" on the card's corner; each avatar carries a hidden "Current" badge. It hides itself when set up.
/// </summary>
public static class AvatarPickerLayout
{
    public const float Cell = 196;

    // Tall enough for the eleven avatars in three rows under the title, without an empty band below them.
    private const float CardWidth = 960, CardHeight = 960, CloseSize = 130;
    // The close button's centre, in from the card's top-right corner, so it overlaps the corner.
    private const float CloseInset = 50;
    // The badge on the current avatar sits on the avatar's lower right edge.
    private const float BadgeSize = 70, BadgeInset = 14;

    public static AvatarPicker Build(Element parent)
    {
        var picker = parent.Child("AvatarSelection");
        picker.Rect.Stretch();
        Widgets.Shade(picker, "Dim", 0.7f);

        var card = Widgets.Panel(picker, "Background", Theme.Plum);
        card.Rect.Place(Anchor.Center, CardWidth, CardHeight);
        var title = Widgets.Text(card, "Title", "Avatar/Title", "", Theme.HeadingSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 110, left: 140, right: 140).MoveDown(45);

        var scroll = card.Child("Scroll View");
        scroll.Rect.Stretch(left: 40, top: 200, right: 40, bottom: 50);
        var viewport = scroll.Child("Viewport");
        viewport.Rect.Stretch();
        var content = viewport.Child("Content");
        content.Add(new Grid { Columns = 4, CellSize = new Vector2(Cell, Cell), Spacing = new Vector2(28, 36), FitHeight = true, Padding = 12 });
        content.Rect.SizeDelta = Vector2.Zero;
        viewport.Add(new ScrollArea { Content = content });

        var avatar = content.Child("Avatar");
        avatar.Rect.SizeDelta = new Vector2(Cell, Cell);
        var picture = avatar.Add(new Image(Color.White, Cell / 2) { PreserveAspect = true });
        var button = avatar.Add(new Button());
        // The badge takes no taps: a tap on it chooses the avatar under it.
        var current = avatar.Child("Current");
        current.Rect.Place(Anchor.BottomRight, BadgeSize, BadgeSize);
        current.Add(new Image(Theme.Mint, BadgeSize / 2));
        var tick = current.Child("Tick");
        tick.Rect.Stretch(BadgeInset, BadgeInset, BadgeInset, BadgeInset);
        tick.Add(Icons.Image("tick", Theme.Ink));
        current.SetActive(false);
        avatar.Add(new AvatarChoiceParts { Avatar = picture, Button = button, Current = current });

        var close = Widgets.IconButton(picker, "CloseButton", "close", Theme.Pink, CloseSize);
        close.Rect.CenterOn(Anchor.Center).Move(CardWidth / 2 - CloseInset, -(CardHeight / 2 - CloseInset));

        var controller = new AvatarPicker { Grid = content, AvatarTemplate = avatar, Close = close.Require<Button>() };
        picker.Add(controller);
        return controller;
    }
}
