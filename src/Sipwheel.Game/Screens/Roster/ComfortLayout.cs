using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// Who drinks, in the roster: on each entry a toggle for a player not drinking tonight and, on the in-game
/// panel, one to tap out from then on; on the roster screen the group's cap of sips an hour.
/// </summary>
internal static class ComfortLayout
{
    public const float ToggleSize = 84, ToggleGap = 10;
    // Landscape rows are slimmer; the toggles are as big as the delete button there.
    public const float WideToggleSize = 68, WideToggleGap = 10;
    // The cap's button lies along the foot of the roster card, under the list; in landscape, where the list
    // needs the card's height, it stands in the card's top row beside the name field.
    public const float CapWidth = 640, CapHeight = 100, CapAboveBottom = 28, WideCapWidth = 720, WideCapGap = 24;
    public const float ListBottom = CapAboveBottom + CapHeight + 22, WideFieldRoom = WideCapWidth + WideCapGap;

    public static readonly Color OffColor = Theme.NightLight, NotDrinkingColor = Theme.Mint, TappedOutColor = Theme.Sun;

    /// <summary>
    /// Puts the entry's toggles in a row left of the place <paramref name="right"/> (portrait) and
    /// <paramref name="wideRight"/> (landscape) from its right edge; returns how much room they take in each shape.
    /// </summary>
    public static (float Room, float WideRoom) EntryToggles(Element entry, bool tapOut, float right, float wideRight)
    {
        var notDrinking = Toggle(entry, "NotDrinkingToggle", "glass", "no_drink", right, wideRight);
        var count = 1;
        (Element Back, Element Off, Element On)? tap = null;
        if (tapOut)
        {
            tap = Toggle(entry, "TapOutToggle", "tap_out", "tap_out", right + ToggleSize + ToggleGap, wideRight + WideToggleSize + WideToggleGap);
            count = 2;
        }
        entry.Add(new ComfortEntryParts
        {
            NotDrinking = notDrinking.Back.Require<Button>(),
            NotDrinkingBack = notDrinking.Back.Require<Image>(),
            NotDrinkingOff = notDrinking.Off,
            NotDrinkingOn = notDrinking.On,
            TapOut = tap?.Back.Require<Button>(),
            TapOutBack = tap?.Back.Require<Image>(),
            TapOutOff = tap?.Off,
            TapOutOn = tap?.On,
        });
        return (count * (ToggleSize + ToggleGap), count * (WideToggleSize + WideToggleGap));
    }

    /// <summary>A round toggle: one icon while off, another (in ink on a bright colour) while on.</summary>
    private static (Element Back, Element Off, Element On) Toggle(Element entry, string name, string offIcon, string onIcon, float right, float wideRight)
    {
        var toggle = Widgets.IconButton(entry, name, offIcon, OffColor, ToggleSize, Theme.Muted);
        toggle.Rect.Pin(Anchor.Right).MoveLeft(right);
        LandscapeParts.IconButton(toggle, WideToggleSize, r => r.Pin(Anchor.Right).MoveLeft(wideRight));
        var on = toggle.Child("IconOn");
        on.Rect.Inset(ToggleSize * 0.22f);
        on.InLandscape(r => r.Inset(WideToggleSize * 0.22f));
        on.Add(Icons.Image(onIcon, Theme.Ink));
        on.SetActive(false);
        return (toggle, toggle.Find("Icon")!, on);
    }

    /// <summary>The cap's button, <paramref name="wideHeight"/> tall in landscape where <paramref name="widePlace"/> puts it; its caption names the cap.</summary>
    public static Button CapButton(Element panel, float wideHeight, Action<RectTransform> widePlace)
    {
        var cap = Widgets.Button(panel, "SipCapButton", null, color: Theme.Plum, width: CapWidth, height: CapHeight, icon: "glass");
        cap.Rect.Pin(Anchor.Bottom).MoveUp(CapAboveBottom);
        LandscapeParts.Button(cap, WideCapWidth, wideHeight, widePlace);
        cap.Find("Text")!.Require<Label>().Markup = false;
        return cap.Require<Button>();
    }

    /// <summary>Shows a toggle on or off.</summary>
    public static void Show(Image back, Element off, Element on, bool isOn, Color onColor)
    {
        back.Color = isOn ? onColor : OffColor;
        off.SetActive(!isOn);
        on.SetActive(isOn);
    }
}

/// <summary>The comfort toggles of a roster entry; the tap-out one only on the in-game panel.</summary>
public sealed class ComfortEntryParts : Component
{
    public required Button NotDrinking;
    public required Image NotDrinkingBack;
    public required Element NotDrinkingOff, NotDrinkingOn;
    public Button? TapOut;
    public Image? TapOutBack;
    public Element? TapOutOff, TapOutOn;
}
