/*
 * Receives the lookup's JSON by key through a serializer set to include fields; a missing key
 * leaves its field empty, not null.
 */
using System.Text.Json.Serialization;

namespace Sipwheel.Game.Content;

/// <summary>The geolocation lookup's answer object.</summary>
public class UserInfo
{
    [JsonPropertyName("country")]
    public string Country = "";
    [JsonPropertyName("countryCode")]
    public string CountryCode = "";
    [JsonPropertyName("city")]
    public string City = "";
    [JsonPropertyName("status")]
    public string Status = "";
}
