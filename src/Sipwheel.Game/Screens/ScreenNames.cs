namespace Sipwheel.Game.Screens;

/// <summary>The names the screens are registered under; a screen opens another by its name.</summary>
public static class ScreenNames
{
    public const string Loader = "Loader", Player = "Player", Level = "Level", Game = "Game";
}
