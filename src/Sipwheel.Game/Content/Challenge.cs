using System.Text.Json.Serialization;

namespace Sipwheel.Game.Content;

/// <summary>One challenge; <see cref="Mode"/> is the categoryId of its category.</summary>
public class Challenge
{
    [JsonPropertyName("id")]
    public int Id;
    [JsonPropertyName("colortemp")]
    public int BackgroundIndex;
    [JsonPropertyName("timer")]
    public int Timer;
    [JsonPropertyName("mode")]
    public int Mode;
    [JsonPropertyName("player_min")]
    public int MinPlayers;
    [JsonPropertyName("like")]
    public int Likes;
    [JsonPropertyName("dislike")]
    public int Dislikes;
    [JsonPropertyName("title")]
    public string Title = "";
    [JsonPropertyName("question")]
    public string Question = "";
    /// <summary>Above 0: a lasting rule; the game deals the end card <see cref="RuleEnd"/> this many turns later.</summary>
    [JsonPropertyName("rule_turns")]
    public int RuleTurns;
    [JsonPropertyName("rule_end")]
    public string RuleEnd = "";
    /// <summary>The card's own forfeit for a player who does not drink it; absent: the game's own wording. Written only when set.</summary>
    [JsonPropertyName("forfeit")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Forfeit;
}
