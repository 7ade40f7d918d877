using Sipwheel.Game.Content;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>One group block of the grouped pack screen: its group text, its element, its packs and their entries.</summary>
public class GroupDisplay
{
    public string Name = "";
    public Element Block = null!;
    public List<Category> Packs = new();
    public List<PackEntryParts> Entries = new();
}
