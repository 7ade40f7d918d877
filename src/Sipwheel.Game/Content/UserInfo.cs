namespace Sipwheel.Game.Content;

/// <summary>The geolocation lookup's answer object.</summary>
public class UserInfo
{
    public string country = "";
    public string countryCode = "";
    public string city = "";
    public string status = "";
}
