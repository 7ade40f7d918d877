using System.Text.Json.Serialization;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Game.Content;

/// <summary>One pack of challenges, as the backend answers it (its JSON keys are kept in the attributes).</summary>
public class Category
{
    [JsonPropertyName("id")]
    public int Id;
    [JsonPropertyName("categoryId")]
    public int CategoryId;
    [JsonPropertyName("ordre")]
    public int Order;
    [JsonPropertyName("activ")]
    public int Active;
    [JsonPropertyName("free")]
    public int Free;
    [JsonPropertyName("language")]
    public string Language = "";
    [JsonPropertyName("app")]
    public string App = "";
    [JsonPropertyName("icon")]
    public string Icon = "";
    [JsonPropertyName("title")]
    public string Title = "";
    [JsonPropertyName("description")]
    public string Description = "";
    [JsonPropertyName("information")]
    public string Information = "";
    [JsonPropertyName("colorcode")]
    public string ColorCode = "";
    [JsonPropertyName("group")]
    public string Group = "";
    [JsonPropertyName("chalenges")]
    public List<Challenge> Challenges = new();

    // Set at run time by the start-up loader; never part of the backend's records.
    [JsonIgnore] public Picture? IconPicture;
    [JsonIgnore] public Picture? InGameIconPicture;
    [JsonIgnore] public Color Color;
}
