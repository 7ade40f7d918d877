namespace Sipwheel.Game.Content;

/// <summary>A challenge written by the players, kept on the backend under the writer id.</summary>
public class OwnChallenge
{
    public string content = "";
    public int id;
    public int onn;
}
