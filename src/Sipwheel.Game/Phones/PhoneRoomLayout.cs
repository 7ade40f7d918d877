/*
 * Builds the room panel's element tree in code and ends by adding the PhoneRoomPanel that runs it.
 * The opener must exist first, since Build takes its Button control and passes it on with the
 * panel's own controls. PhoneRoomPanel then hooks up the taps and fills in the code, address and
 * count while the panel shows. Most elements get a portrait place first and a landscape one
 * through InLandscape, so a change of size usually has to be made in both.
 */
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Phones;

/// <summary>
/// The room's panel over the roster: the code to scan, the address in words and the number of phones in, with
/// "Close the room" and "Back". Portrait: the code above the words; landscape: the code at the left.
/// </summary>
public static class PhoneRoomLayout
{
    public const string Name = "PhoneRoom";
    /// <summary>
    /// In landscape the panel is only 960 high, so the code is smaller there: 60 from the left plus
    /// 620 ends at 680, clear of the texts that start at 740.
    /// </summary>
    private const float CodeSide = 700, WideCodeSide = 620;

    /// <summary>The button that opens the room (and shows its panel), for a screen's corner.</summary>
    public static Element Button(Element parent, float size = Theme.SmallButton) =>
        Widgets.IconButton(parent, "PhonesButton", "phone", Theme.Plum, size);

    public static Element Build(Element parent, Button opener)
    {
        var root = parent.Child(Name);
        root.Rect.Stretch();
        var shade = Widgets.Shade(root, alpha: 0.8f);
        // Makes the shade tappable; PhoneRoomPanel puts the panel away on that tap and leaves the
        // room open.
        shade.Add(new Platform.Controls.Button { PressScale = false });
        var panel = Widgets.Panel(root, "Panel", Theme.NightLight);
        panel.Rect.Place(Anchor.Center, 960, 1640);
        panel.InLandscape(r => r.Place(Anchor.Center, 1640, 960));

        var code = panel.Child("Code");
        code.Rect.Place(Anchor.Top, CodeSide, CodeSide).MoveDown(50);
        code.InLandscape(r => r.Place(Anchor.Left, WideCodeSide, WideCodeSide).MoveRight(60));
        var qr = code.Add(new RoomCode());

        var scan = Widgets.Text(panel, "Scan", PhoneTexts.Scan, "", Theme.BodySize, FontFace.DisplayBold, shadow: true);
        // Portrait stacks downwards: the code ends at 50 + 700 = 750, this line starts at 780, the
        // address at 880 and the count at 1050.
        scan.Rect.StretchAcross(Anchor.Top, 90, 50, 50).MoveDown(780);
        scan.InLandscape(r => r.Stretch(left: 740, top: 80, right: 50, bottom: 780));
        scan.Get<Label>()!.Wrap = true;
        // Has no term because PhoneRoomPanel writes the text: the address, or the opening words
        // while the address is null.
        var address = Widgets.Text(panel, "Address", null, "", Theme.SmallSize, FontFace.Body, Theme.Sun);
        address.Rect.StretchAcross(Anchor.Top, 150, 50, 50).MoveDown(880);
        address.InLandscape(r => r.Stretch(left: 740, top: 200, right: 50, bottom: 560));
        var addressLabel = address.Require<Label>();
        // The address is shown character for character, not read as markup.
        addressLabel.Markup = false;
        addressLabel.Wrap = true;
        var count = Widgets.Text(panel, "Count", null, "", Theme.BodySize, FontFace.DisplayBold);
        count.Rect.StretchAcross(Anchor.Top, 90, 50, 50).MoveDown(1050);
        count.InLandscape(r => r.Stretch(left: 740, top: 430, right: 50, bottom: 440));

        var close = Widgets.Button(panel, "CloseRoomButton", PhoneTexts.CloseRoom, color: Theme.Danger, width: 760);
        close.Rect.Pin(Anchor.Bottom).MoveUp(220);
        close.InLandscape(r => r.Place(Anchor.BottomRight, 800, Theme.ButtonHeight).Move(-50, -230));
        var back = Widgets.Button(panel, "BackButton", PhoneTexts.Back, color: Theme.Plum, width: 760);
        back.Rect.Pin(Anchor.Bottom).MoveUp(50);
        back.InLandscape(r => r.Place(Anchor.BottomRight, 800, Theme.ButtonHeight).Move(-50, -50));

        root.Add(new PhoneRoomPanel
        {
            Opener = opener,
            Code = qr,
            Address = addressLabel,
            Count = count.Require<Label>(),
            CloseRoom = close.Require<Button>(),
            Back = back.Require<Button>(),
            Shade = shade.Require<Button>(),
        });
        root.ReadableInLandscape();
        return root;
    }
}
