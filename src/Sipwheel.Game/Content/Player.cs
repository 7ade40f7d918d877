namespace Sipwheel.Game.Content;

/// <summary>One member of the roster.</summary>
public class Player
{
    public string name = "";
    public int id_character;
    public string unique_id = "";
}
