using System.Numerics;
using Sipwheel.Menus;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;
using Sipwheel.ScreenUtils;

namespace Sipwheel.Layouts;

/// <summary>
/// The avatar picker overlay: a dimmed screen, a card ("Background") with a title and a scrolling grid
/// ("Scroll View" / "Viewport" / "Content") of round avatar buttons made from the "Avatar" template, and
/// "CloseButton" on the card's corner. It hides itself when set up.
/// </summary>
public static class AvatarPickerLayout
{
    public const float Cell = 196;

    public static Element Build(Element parent)
    {
        var picker = parent.Child("AvatarSelection");
        picker.Rect.Stretch();
        Ui.Shade(picker, "Dim", 0.7f);

        var card = Ui.Panel(picker, "Background", Theme.Plum);
        card.Rect.At(0.5f, 0.5f, 0, 0, 960, 1180);
        var title = Ui.Text(card, "Title", "Avatar/Title", "", Theme.HeadingSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.StretchWidth(0, 100, 110, 140, 140);

        var scroll = card.Child("Scroll View");
        scroll.Rect.Stretch(40, 200, 40, 50);
        var viewport = scroll.Child("Viewport");
        viewport.Rect.Stretch();
        var content = viewport.Child("Content");
        content.Add(new Grid { Columns = 4, CellSize = new Vector2(Cell, Cell), Spacing = new Vector2(28, 36), FitHeight = true, Padding = 12 });
        content.Rect.SizeDelta = Vector2.Zero;
        viewport.Add(new ScrollArea { Content = content });

        var avatar = content.Child("Avatar");
        avatar.Rect.SizeDelta = new Vector2(Cell, Cell);
        avatar.Add(new Image(Color.White, Cell / 2) { PreserveAspect = true });
        avatar.Add(new Button());

        var close = Ui.IconButton(picker, "CloseButton", "close", Theme.Pink, 130);
        close.Rect.At(0.5f, 0.5f, 430, -540, 130, 130);

        picker.Add(new AvatarSelection());
        return picker;
    }
}
