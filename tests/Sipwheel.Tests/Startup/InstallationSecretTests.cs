/*
 * Checks that the device secret survives damage to either file that stores it, and that the
 * embedded service answers a writer only when the request carries the matching secret. Each test
 * starts a game with its service, runs the loader to the roster so that a writer id exists, and
 * then sends requests through the backend, with Await giving the game frames until the answer is
 * in.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Startup;

/// <summary>The installation's secret: made once, kept in both files, and what proves its ids to the embedded service.</summary>
public class InstallationSecretTests
{
    private static void ToRoster(GameHarness h)
    {
        h.Open(ScreenNames.Loader);
        h.Host.RunUntil(() => h.Engine.CurrentScreen == ScreenNames.Player, 30, "the loader reaches the roster");
    }

    /// <summary>
    /// Returns the same request once it is done, whatever its status, so callers can check a 401 as
    /// easily as a 200.
    /// </summary>
    private static WebRequest Await(GameHarness h, WebRequest request)
    {
        h.Host.RunUntil(() => request.IsDone, 30, "the service answers " + request.Url);
        return request;
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("Identity.json")]
    public async Task A_damaged_file_of_the_two_keeps_the_secret_and_the_game_still_reaches_its_own_challenges(string damaged)
    {
        var dataDir = GameHarness.NewDataDir();
        string secret;
        await using (var first = await GameHarness.StartAsync(dataDir))
        {
            ToRoster(first);
            // The pattern checked after this block wants 43 characters: 256 bits at 6 bits per
            // character is 42.67, rounded up without padding.
            secret = first.Services.Get<DeviceSecret>().Value;
            Assert.Equal(200, Await(first, first.Backend.AddOwnChallenge("kept across damage", first.State.WriterId!, "English")).StatusCode);
            // Writes the preferences out now, so the damage below hits a file that already held
            // the secret.
            first.Prefs.Save();
        }
        // 256 random bits as URL-safe text
        Assert.Matches("^[A-Za-z0-9_-]{43}$", secret);
        // JSON cut off in the middle of the value, as after an interrupted write.
        File.WriteAllText(Path.Combine(dataDir, damaged), "{\"strings\":{\"SipwheelSecret\":");

        await using var h = await GameHarness.StartAsync(dataDir);
        ToRoster(h);
        // Saving after the start lets the checks below see that both files hold the old secret
        // again, whichever one was damaged.
        h.Prefs.Save();

        Assert.Equal(secret, h.Services.Get<DeviceSecret>().Value);
        Assert.Equal(secret, h.Prefs.GetString(DeviceIdentity.SecretPrefKey));
        Assert.Equal(secret, IdentityFile.Read(new DataFolder(dataDir), DeviceIdentity.SecretPrefKey, DeviceIdentity.IsValidSecret));
        var list = Await(h, h.Backend.OwnChallengesForList(h.State.WriterId!));
        Assert.Equal(200, list.StatusCode);
        Assert.Contains("kept across damage", list.Text);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains(secret));
    }

    [Fact]
    public async Task Another_installations_secret_is_refused_for_this_writer()
    {
        var dataDir = GameHarness.NewDataDir();
        await using var h = await GameHarness.StartAsync(dataDir);
        ToRoster(h);
        // Ties the writer id to the first secret and proves that the request works before the
        // secret is swapped.
        Assert.Equal(200, Await(h, h.Backend.OwnChallengesForList(h.State.WriterId!)).StatusCode);

        // the same writer id in a game whose secret is another one
        h.Services.Provide(new DeviceSecret(DeviceIdentity.NewSecret()));
        var list = Await(h, h.Backend.OwnChallengesForList(h.State.WriterId!));
        var add = Await(h, h.Backend.AddOwnChallenge("planted", h.State.WriterId!, "English"));

        Assert.Equal((401, "unauthorized"), (list.StatusCode, list.Text));
        Assert.Equal(401, add.StatusCode);
    }
}
