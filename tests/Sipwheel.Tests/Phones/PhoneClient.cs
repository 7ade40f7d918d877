using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Sipwheel.Game.Phones;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Phones;

/// <summary>A phone in the room as plain HTTP: its seat and its requests, always to 127.0.0.1.</summary>
public sealed class PhoneClient(HttpClient http, string room)
{
    public string Room { get; } = room;
    public string? Seat { get; set; }

    /// <summary>The room's address on loopback: the room's port and path, host 127.0.0.1.</summary>
    public static string LoopbackRoom(PhoneRoom room) => $"http://127.0.0.1:{room.Port}{room.RoomPath}";

    public async Task<HttpStatusCode> TakeSeatAsync()
    {
        using var r = await http.PostAsync(Room + "seat", null);
        if (r.IsSuccessStatusCode) Seat = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("seat").GetString();
        return r.StatusCode;
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string what, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Room + what) { Content = JsonContent.Create(body) };
        if (Seat != null) request.Headers.Add("X-Seat", Seat);
        using var r = await http.SendAsync(request);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    public Task<(HttpStatusCode Status, JsonElement Body)> JoinAsync(string name) => PostAsync("join", new { name });
    public Task<(HttpStatusCode Status, JsonElement Body)> StateAsync() => PostAsync("state", new { });

    /// <summary>Runs the game's frames until the task ends (the room carries requests out on the main thread).</summary>
    public static T Pump<T>(GameHarness h, Task<T> task, double limit = 30)
    {
        h.Host.RunUntil(() => task.IsCompleted, limit, "the phones' requests end");
        return task.GetAwaiter().GetResult();
    }

    public static void Pump(GameHarness h, Task task, double limit = 30)
    {
        h.Host.RunUntil(() => task.IsCompleted, limit, "the phones' requests end");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Opens the room and runs frames until it serves.</summary>
    public static PhoneRoom OpenRoom(GameHarness h)
    {
        var room = h.App.PhoneRoom;
        room.Open();
        h.Host.RunUntil(() => room.Address != null, 30, "the room serves");
        return room;
    }
}
