using System.Text.Json.Serialization;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Game.Content;

/// <summary>One pack of challenges. Field names are the JSON keys of the backend's answer.</summary>
public class Category
{
    public int id;
    public int categoryId;
    public int ordre;
    public int activ;
    public int free;
    public string language = "";
    public string app = "";
    public string icon = "";
    public string title = "";
    public string description = "";
    public string information = "";
    public string colorcode = "";
    public string group = "";
    public List<Challenge> chalenges = new();

    // Set at run time by the start-up loader; never part of the backend's records.
    [JsonIgnore] public Picture? sprite;
    [JsonIgnore] public Picture? spriteInGame;
    [JsonIgnore] public Color color;
}
