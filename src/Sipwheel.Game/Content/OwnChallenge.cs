using System.Text.Json.Serialization;

namespace Sipwheel.Game.Content;

/// <summary>A challenge written by the players, kept on the backend under the writer id.</summary>
public class OwnChallenge
{
    [JsonPropertyName("content")]
    public string Content = "";
    [JsonPropertyName("id")]
    public int Id;
    [JsonPropertyName("onn")]
    public int Enabled;
}
