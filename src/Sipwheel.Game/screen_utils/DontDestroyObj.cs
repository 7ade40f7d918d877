using Sipwheel.Platform.Controllers;

namespace Sipwheel.ScreenUtils;

/// <summary>Keeps its element alive when another screen is loaded.</summary>
public sealed class DontDestroyObj : Controller
{
    protected override void Created() => Engine.KeepAcrossScreens(Element);
}
