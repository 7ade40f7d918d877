using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>The parts of one pack entry, set by the layout on the template; each copy gets its own.</summary>
public sealed class PackEntryParts : Component
{
    public Button Button = null!;
    /// <summary>The entry's own background.</summary>
    public Image Background = null!;
    public Label Title = null!;
    public Label Description = null!;
    /// <summary>The pack's icon; none keeps its place empty.</summary>
    public Image Icon = null!;
    /// <summary>The colour tile under the icon.</summary>
    public Image Accent = null!;
    /// <summary>Shown exactly while the pack is ticked.</summary>
    public Element Ticker = null!;
    public Element Separation = null!;
}

/// <summary>The parts of one group block of the grouped form, set by the layout on the template.</summary>
public sealed class GroupBlockParts : Component
{
    /// <summary>The group's name above the block.</summary>
    public Label Caption = null!;
}
