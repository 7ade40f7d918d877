using System.Text.Json.Serialization;

namespace Sipwheel.Game.Content;

public partial class Player
{
    /// <summary>
    /// The <see cref="UniqueId"/> of the player this one is a couple with; absent (and not written) when none.
    /// Only a mark both players carry counts (<see cref="Couples"/>).
    /// </summary>
    [JsonPropertyName("couple_with")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? CoupleWith;
}
