/*
 * Starts the built program on a virtual display and checks that its log, its screen and its web
 * server agree on one room address. RunningProgram launches the process and takes the address from
 * its output; the import tool then captures the screen and zbarimg decodes it. The page is fetched
 * through loopback, whatever host the address names. The display is a class fixture, while the
 * program lives for the one test.
 */
using System.Net;
using Sipwheel.Game.Phones;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Smoke;

namespace Sipwheel.Tests.Phones;

/// <summary>The program itself with --phones, in its window on a virtual screen: the code on the roster reads back as the logged address.</summary>
public class RoomInProgramTests(RoomDisplay display) : IClassFixture<RoomDisplay>
{
    [Fact]
    public async Task With_phones_the_roster_shows_a_code_that_reads_back_as_the_logged_address_and_serves_the_page()
    {
        Assert.True(OperatingSystem.IsLinux(), "The room's window test reads the screen with X tools.");
        foreach (var tool in new[] { "zbarimg", "import" })
            Assert.True(VirtualDisplay.FindOnPath(tool) != null, $"{tool} is not installed (Debian: apt-get install -y zbar-tools imagemagick; .ci/run installs them)");
        var dir = GameHarness.NewDataDir();
        using var program = new RunningProgram(display.Display, Path.Combine(dir, "data"));
        var address = program.WaitForRoom();
        Assert.StartsWith("http://", address, StringComparison.Ordinal);
        Assert.Matches(@"/phones/[A-Za-z0-9_-]{22}/$", address);

        // The code is read from the screen as the program drew it; a start may still be drawing the roster.
        var shot = Path.Combine(dir, "roster.png");
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display };
        string read = "";
        // Tries for at least 20 seconds, 40 rounds of half a second, and stops at the first exact
        // match. A failed capture ends the test at once, but zbarimg's exit code is ignored, since
        // a screen without a code yet is to be expected.
        for (var attempt = 0; attempt < 40 && read != address; attempt++)
        {
            Thread.Sleep(500);
            Assert.Equal(0, RunningProgram.Tool("import", env, "-window", "root", shot).Exit);
            read = RunningProgram.Tool("zbarimg", null, "--raw", "-q", shot).Stdout.Trim();
        }
        Assert.True(read == address, $"The code reads \"{read}\", the log says \"{address}\"\n{program.Output}");

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var local = RunningProgram.OnLoopback(address);
        using var page = await http.GetAsync(local);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("app.js", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Keeps the scheme, host and port and replaces the token, so the 404 is down to the token
        // alone.
        var other = local[..local.IndexOf(PhoneRoom.PathPrefix, StringComparison.Ordinal)] + PhoneRoom.PathPrefix + PhoneRoom.NewToken() + "/";
        using var refused = await http.GetAsync(other);
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }
}
