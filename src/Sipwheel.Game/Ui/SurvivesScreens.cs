using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;

namespace Sipwheel.Game.Ui;

/// <summary>Keeps its element alive when another screen is loaded.</summary>
public sealed class SurvivesScreens : GameController
{
    protected override void Created() => Engine.KeepAcrossScreens(Element);
}
