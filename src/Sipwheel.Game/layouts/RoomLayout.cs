using Sipwheel.Game;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Layouts;

/// <summary>The draw overlay's template: "Room" covering the screen, with its <see cref="Room"/> controller.</summary>
public static class RoomLayout
{
    public const string Name = "Room";

    /// <summary>Builds the hidden template under <paramref name="parent"/>; copies of it are shown by their maker.</summary>
    public static Element BuildTemplate(Element parent)
    {
        var root = parent.Child(Name);
        root.Rect.Stretch();
        root.Add(new Room());
        root.SetActive(false);
        return root;
    }
}
