using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>The couple parts of a roster entry: the heart that marks a couple, and the line naming the partner.</summary>
public sealed class RosterCoupleParts : Component
{
    public required Button Heart;
    /// <summary>The heart's disc: its colour says alone, choosing a partner, or in a couple.</summary>
    public required Image Disc;
    public required Image Glyph;
    /// <summary>Under the name while the player is in a couple: "Couple with ...".</summary>
    public required Label Partner;
    /// <summary>The entry's player is in a couple: the name makes room for the partner line.</summary>
    public bool InCouple;
    /// <summary>How far the name's box stops short of the row's foot now, for the partner line.</summary>
    public float NameInset;

    /// <summary>The name's size: smaller in a couple in the slim landscape rows, so that both lines fit.</summary>
    public static float NameSize(bool inCouple, WindowShape shape) =>
        inCouple && shape == WindowShape.Landscape ? RosterCoupleLayout.WideCoupleNameSize : Theme.BodySize;
}

/// <summary>Builds the couple parts into the roster's entry template, for both shapes.</summary>
internal static class RosterCoupleLayout
{
    // Between the name and the delete button.
    public const float HeartSize = 84, HeartRight = 140, WideHeartSize = 64, WideHeartRight = 92;
    /// <summary>Where the name ends on the right, to keep clear of the heart.</summary>
    public const float NameRight = HeartRight + HeartSize + 10, WideNameRight = WideHeartRight + WideHeartSize + 10;
    private const float PartnerSize = 34;
    public const float WideCoupleNameSize = 40;
    // In a couple the slim landscape row is split: the name above, the partner line below, so that neither
    // grows over the other at a larger text size.
    private const float WidePartnerTop = 44, WideNameBottom = 40;

    public static readonly Color AloneDisc = Theme.NightLight, ChoosingDisc = Theme.Sun, CoupleDisc = Theme.Pink;

    public static void AddTo(Element entry, Element name, float nameLeft, float wideNameLeft, float toggleRoom, float wideToggleRoom)
    {
        name.OnShape<Label>((l, shape) =>
        {
            var couple = l.Element.Parent?.Get<RosterCoupleParts>();
            l.FontSize = RosterCoupleParts.NameSize(couple?.InCouple == true, shape);
            // The shape's placement was just put back whole.
            if (couple != null) couple.NameInset = 0;
            PlaceName(l.Element, shape);
        });
        var heart = Widgets.IconButton(entry, "CoupleButton", "couple", AloneDisc, HeartSize, Theme.Muted);
        heart.Rect.Pin(Anchor.Right).MoveLeft(HeartRight);
        LandscapeParts.IconButton(heart, WideHeartSize, r => r.Pin(Anchor.Right).MoveLeft(WideHeartRight));

        // Over the name's place, its words at the foot; the name goes to the top while it shows.
        var partner = entry.Child("CoupleText");
        partner.Rect.Stretch(left: nameLeft, top: 0, right: NameRight + toggleRoom, bottom: 14);
        partner.InLandscape(r => r.Stretch(left: wideNameLeft, top: WidePartnerTop, right: WideNameRight + wideToggleRoom, bottom: 2));
        var label = partner.Add(new Label("", PartnerSize, FontFace.Display, HAlign.Left)
        {
            Color = Theme.Sun,
            VAlign = VAlign.Bottom,
            ShrinkToFit = true,
            MinFontSize = 24,
            Wrap = false,
            Markup = false,
        });
        partner.OnShape<Label>((l, shape) =>
        {
            l.FontSize = shape == WindowShape.Landscape ? LandscapeParts.ReadableSize : PartnerSize;
            l.MinFontSize = shape == WindowShape.Landscape ? LandscapeParts.ReadableSize : 24;
        });
        partner.SetActive(false);
        entry.Add(new RosterCoupleParts
        {
            Heart = heart.Require<Button>(),
            Disc = heart.Require<Image>(),
            Glyph = heart.Find("Icon")!.Require<Image>(),
            Partner = label,
        });
    }

    /// <summary>The name's box for the entry's couple state in <paramref name="shape"/>: in a landscape couple, the row's upper part.</summary>
    public static void PlaceName(Element name, WindowShape shape)
    {
        if (name.Parent?.Get<RosterCoupleParts>() is not { } couple) return;
        var want = couple.InCouple && shape == WindowShape.Landscape ? WideNameBottom : 0;
        var by = want - couple.NameInset;
        if (by == 0) return;
        var r = name.Rect;
        r.SizeDelta = r.SizeDelta with { Y = r.SizeDelta.Y - by };
        r.AnchoredPosition = r.AnchoredPosition with { Y = r.AnchoredPosition.Y - by / 2 };
        couple.NameInset = want;
    }
}
