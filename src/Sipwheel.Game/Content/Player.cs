using System.Text.Json.Serialization;

namespace Sipwheel.Game.Content;

/// <summary>One member of the roster.</summary>
public partial class Player
{
    [JsonPropertyName("name")]
    public string Name = "";
    [JsonPropertyName("id_character")]
    public int Avatar;
    [JsonPropertyName("unique_id")]
    public string UniqueId = "";
}
