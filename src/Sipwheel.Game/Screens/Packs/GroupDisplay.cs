using Sipwheel.Game.Content;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>One group block of the category screen: its group text, its element and its categories.</summary>
public class GroupDisplay
{
    public string name = "";
    public Element transform = null!;
    public List<Category> categories = new();
}
