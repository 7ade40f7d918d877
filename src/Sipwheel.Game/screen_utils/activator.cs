using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;

namespace Sipwheel.ScreenUtils;

/// <summary>Shows the elements the layout lists when its element is created.</summary>
public sealed class activator : Controller
{
    public Element?[] obj = [];

    protected override void Created()
    {
        foreach (var e in obj) e?.SetActive(true);
    }
}
