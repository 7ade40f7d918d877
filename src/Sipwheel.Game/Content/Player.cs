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
    /// <summary>Not drinking tonight: every card gives this player a forfeit instead of sips. Written only when set, so older files stay as they were.</summary>
    [JsonPropertyName("not_drinking")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool NotDrinking;
}
