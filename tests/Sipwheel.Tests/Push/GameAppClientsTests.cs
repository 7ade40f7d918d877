/*
 * Starts the whole game with its embedded service and follows one event from EventManager to where
 * it ends up. While the app runs, the test checks which clients it was given and sends the event.
 * It then disposes of the app and reads the service's database and the analytics outbox from disk.
 */
using Sipwheel.EmbeddedService;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Text;
using Sipwheel.Server.Storage;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Notifications;

/// <summary>The game, put together as it ships, reports through our own clients to its embedded service.</summary>
public class GameAppClientsTests
{
    [Fact]
    public async Task The_embedded_game_uses_the_real_clients_and_its_reports_reach_the_service()
    {
        var dir = GameHarness.NewDataDir();
        var settings = GameSettings.Load(["--data-dir", dir], environment: new Dictionary<string, string>());
        var host = new GameApp.HostParts(FixedTextMeasurer.Instance, new SilentAudioDevice(), _ => { }, () => { }, LogToConsole: false);
        string device;
        await using (var app = await GameApp.StartAsync(settings, host, new EmbeddedServiceHost()))
        {
            var push = Assert.IsType<PushClient>(app.Services.Push);
            Assert.IsType<AnalyticsClient>(app.Services.Analytics);
            Assert.NotNull(PushSetup.In(app.Engine));
            device = push.DeviceId;
            Assert.Equal(device, app.Services.Prefs.GetString(DeviceIdentity.PrefKey));

            EventManager.In(app.Engine)!.SendEvent("PlayerNumber", "4", true, false, true);
            // Gives the push client up to 10 seconds to finish its exchanges. Running out of time
            // does not fail here; a missing tag shows in the database check below.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!push.Idle && DateTime.UtcNow < until) Thread.Sleep(20);
        }
        // Closing the game writes what the analytics client still held; the tag went out at once.
        using var c = new Database(Path.Combine(dir, "service")).Open();
        Assert.Equal("4", c.Scalar("SELECT value FROM tags WHERE device = $d AND key = 'PlayerNumber'", null, ("$d", device)));
        var outbox = File.ReadAllText(Path.Combine(dir, AnalyticsClient.OutboxFileName));
        var sent = (long)c.Scalar("SELECT COUNT(*) FROM events WHERE device = $d AND name = 'PlayerNumber'", null, ("$d", device))!;
        // The event may have been delivered or may still wait in the outbox when the game closes,
        // and either is fine. What must not happen is that it is in neither place.
        Assert.True(sent == 1 || outbox.Contains("PlayerNumber"), "the event was neither sent nor kept");
    }
}
