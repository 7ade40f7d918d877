using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Ui;

/// <summary>Shows the elements the layout lists when its element is created.</summary>
public sealed class ShowOnCreate : GameController
{
    public Element?[] Elements = [];

    protected override void Created()
    {
        foreach (var e in Elements) e?.SetActive(true);
    }
}
