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
    // The title along the card's top, the grid under it.
    private const float TitleTop = 45, TitleHeight = 110, TitleSideMargin = 140, GridTop = 200, GridBottom = 50, GridSide = 40, GridPadding = 12;
    private const int Columns = 4;
    private static readonly Vector2 Spacing = new(28, 36);

    // Landscape: the eleven in two rows of six, larger, on a wide card under the title.
    public const float WideCell = 220;
    private const int WideColumns = 6;
    private const float WideGapX = 32, WideGapY = 40, WideGridTop = 190, WideGridBottom = 40, WideGridSide = 28;
    private static readonly Vector2 WideSpacing = new(WideGapX, WideGapY);
    // Just wide and tall enough for the grid: two rows under the title, without an empty band below them.
    private const float WideCardWidth = WideColumns * WideCell + (WideColumns - 1) * WideGapX + 2 * GridPadding + 2 * WideGridSide;
    private const float WideCardHeight = WideGridTop + 2 * WideCell + WideGapY + 2 * GridPadding + WideGridBottom;

    public static AvatarPicker Build(Element parent)
    {
        var picker = parent.Child("AvatarSelection");
        picker.Rect.Stretch();
        Widgets.Shade(picker, "Dim", 0.7f);

        var card = Widgets.Panel(picker, "Background", Theme.Plum);
        card.Rect.Place(Anchor.Center, CardWidth, CardHeight);
        card.InLandscape(r => r.Place(Anchor.Center, WideCardWidth, WideCardHeight));
        var title = Widgets.Text(card, "Title", "Avatar/Title", "", Theme.HeadingSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, TitleHeight, left: TitleSideMargin, right: TitleSideMargin).MoveDown(TitleTop);

        var scroll = card.Child("Scroll View");
        scroll.Rect.Stretch(left: GridSide, top: GridTop, right: GridSide, bottom: GridBottom);
        scroll.InLandscape(r => r.Stretch(left: WideGridSide, top: WideGridTop, right: WideGridSide, bottom: WideGridBottom));
        var viewport = scroll.Child("Viewport");
        viewport.Rect.Stretch();
        var content = viewport.Child("Content");
        content.Add(new Grid { Columns = Columns, CellSize = new Vector2(Cell, Cell), Spacing = Spacing, FitHeight = true, Padding = GridPadding });
        content.OnShape<Grid>((grid, shape) =>
        {
            var wide = shape == WindowShape.Landscape;
            grid.Columns = wide ? WideColumns : Columns;
            grid.CellSize = wide ? new Vector2(WideCell, WideCell) : new Vector2(Cell, Cell);
            grid.Spacing = wide ? WideSpacing : Spacing;
        });
        content.Rect.SizeDelta = Vector2.Zero;
        viewport.Add(new ScrollArea { Content = content });

        var avatar = content.Child("Avatar");
        avatar.Rect.SizeDelta = new Vector2(Cell, Cell);
        var picture = avatar.Add(new Image(Color.White, Cell / 2) { PreserveAspect = true });
        LandscapeParts.Round(avatar, Cell / 2, WideCell / 2);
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
        close.InLandscape(r => r.CenterOn(Anchor.Center).Move(WideCardWidth / 2 - CloseInset, -(WideCardHeight / 2 - CloseInset)));

        var controller = new AvatarPicker { Grid = content, AvatarTemplate = avatar, Close = close.Require<Button>() };
        picker.Add(controller);
        return controller;
    }
}
