/*
 * Checks how DesktopOutsideServices reaches outside the game: opening links, the store page,
 * screenshots, quitting and device names. OpenUrl vets the text, builds a ProcessStartInfo for the
 * platform's opener and passes it to a launcher delegate. A refused link or a launcher that throws
 * gives false and a log line. Make replaces the launcher and the host callbacks with recorders, so
 * no process starts and the tests read back what was requested.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Tests.Storage;

namespace Sipwheel.Platform.Tests.Services;

public class DesktopOutsideServicesTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so these recorders start empty
    /// and Assert.Single sees one case only.
    /// </summary>
    private readonly List<ProcessStartInfo> _launched = new();
    private readonly List<string> _captures = new();
    private int _quits;

    /// <summary>
    /// The platform defaults to Linux whatever machine runs the tests, which is why xdg-open is
    /// expected unless a test passes another. The default launcher records the request and reports
    /// success.
    /// </summary>
    private DesktopOutsideServices Make(OSPlatform? platform = null, Func<ProcessStartInfo, bool>? launcher = null) =>
        new(p => _captures.Add(p), () => _quits++, launcher ?? (psi => { _launched.Add(psi); return true; }), platform ?? OSPlatform.Linux);

    /// <summary>
    /// The argument is the normalised form of the link: scheme and host become lower case, the path
    /// keeps its case ("/A"), and a space becomes "%20".
    /// </summary>
    [Theory]
    [InlineData("https://sipwheel.example/support/new_ticket/en/3/Desktop%20X64", "https://sipwheel.example/support/new_ticket/en/3/Desktop%20X64")]
    [InlineData("http://sipwheel.example/page", "http://sipwheel.example/page")]
    [InlineData("HTTPS://Sipwheel.Example/A", "https://sipwheel.example/A")]
    [InlineData("https://sipwheel.example/a b", "https://sipwheel.example/a%20b")]
    [InlineData("mailto:support@sipwheel.example?subject=DEBUG&body=line%201%0Aline%202", "mailto:support@sipwheel.example?subject=DEBUG&body=line%201%0Aline%202")]
    public void Allowed_links_go_to_the_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        Assert.True(Make().OpenUrl(url));

        var psi = Assert.Single(_launched);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.Equal([argument], psi.ArgumentList);
        // Process.Start rejects a ProcessStartInfo that has both Arguments and ArgumentList
        // filled, so the string form must stay empty.
        Assert.Equal("", psi.Arguments);
        Assert.False(psi.UseShellExecute);
    }

    /// <summary>
    /// Being an absolute URI is not enough: on Unix, Uri reads "/etc/passwd" as a file link, so the
    /// scheme must be checked too. Uri also trims a leading space, so that row can only be refused
    /// by looking at the raw text. "--help" would reach the opener as an option.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://sipwheel.example/x")]
    [InlineData("sipwheel.example/page")]
    [InlineData("www.sipwheel.example")]
    [InlineData("/etc/passwd")]
    [InlineData("../relative")]
    [InlineData("https://sipwheel.example/\nrm -rf ~")]
    [InlineData("https://sipwheel.example/\u0000x")]
    [InlineData("https://sipwheel.example/\u007f")]
    [InlineData(" https://sipwheel.example/")]
    [InlineData("http:///no-host")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_logged_and_never_launched(string? url)
    {
        using var log = new MemoryLogSink();

        Assert.False(Make().OpenUrl(url!));

        Assert.Empty(_launched);
        Assert.Contains(log.Lines, l => l.StartsWith("Not opening link"));
    }

    [Fact]
    public void Shell_characters_stay_inside_the_single_argument()
    {
        const string url = "https://sipwheel.example/?q=$(touch pwned);echo&x=1|y'\"";
        Assert.True(Make().OpenUrl(url));

        var arg = Assert.Single(Assert.Single(_launched).ArgumentList);
        // The prefix stops before the space, because the space is escaped in the argument.
        Assert.StartsWith("https://sipwheel.example/?q=$(touch", arg);
        Assert.Equal(new Uri(url).AbsoluteUri, arg);
    }

    /// <summary>
    /// Windows takes two arguments, the DLL entry point and then the link, so the order matters.
    /// Creating the platform from its name lets the three rows run on any system.
    /// </summary>
    public static TheoryData<string, string, string[]> Openers => new()
    {
        { "LINUX", "xdg-open", ["https://sipwheel.example/"] },
        { "OSX", "open", ["https://sipwheel.example/"] },
        { "WINDOWS", "rundll32.exe", ["url.dll,FileProtocolHandler", "https://sipwheel.example/"] },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void Each_system_has_its_own_opener(string platform, string program, string[] arguments)
    {
        Assert.True(Make(OSPlatform.Create(platform)).OpenUrl("https://sipwheel.example/"));

        var psi = Assert.Single(_launched);
        Assert.Equal(program, psi.FileName);
        Assert.Equal(arguments, psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
    }

    [Fact]
    public void A_launcher_that_fails_gives_false_and_a_log_line()
    {
        using var log = new MemoryLogSink();
        // Process.Start throws Win32Exception when the program is missing. The next line covers
        // the other way to fail, a launcher that returns false; neither may reach the caller as an
        // exception.
        Assert.False(Make(launcher: _ => throw new System.ComponentModel.Win32Exception("No such file or directory")).OpenUrl("https://sipwheel.example/"));
        Assert.False(Make(launcher: _ => false).OpenUrl("https://sipwheel.example/"));
        Assert.Contains(log.Lines, l => l.Contains("xdg-open") && l.Contains("No such file"));
    }

    [Fact]
    public void Store_review_opens_the_store_page_and_an_empty_setting_opens_nothing()
    {
        var s = Make();
        s.RequestStoreReview("");
        Assert.Empty(_launched);

        s.RequestStoreReview("https://sipwheel.example/store");
        Assert.Equal(["https://sipwheel.example/store"], Assert.Single(_launched).ArgumentList);
    }

    [Fact]
    public void Capture_and_quit_are_handed_to_the_host()
    {
        var s = Make();
        // The path is passed on as given: the ".." is not resolved.
        s.CaptureScreenshot("/data/../testscreen-0.png");
        s.Quit();
        Assert.Equal(["/data/../testscreen-0.png"], _captures);
        Assert.Equal(1, _quits);
    }

    /// <summary>
    /// Control characters are removed, not turned into spaces, and the ends are trimmed, so the tab
    /// in the second row vanishes and "Box(2)" remains. A name that ends up empty is treated like a
    /// missing file and gives "Desktop" plus the architecture.
    /// </summary>
    [Theory]
    [InlineData("Latitude 7420\n", "Latitude 7420")]
    [InlineData("  Box\t(2)  \n", "Box(2)")]
    [InlineData("\n", null)]
    [InlineData(null, null)] // no such file
    public void Device_model_comes_from_the_firmware_name_when_readable(string? content, string? expected)
    {
        using var dir = new TempFolder();
        var path = dir.File("product_name");
        if (content != null) File.WriteAllText(path, content);

        var model = DesktopOutsideServices.ReadDeviceModel(path);

        if (expected != null) Assert.Equal(expected, model);
        else Assert.Equal("Desktop " + RuntimeInformation.OSArchitecture, model);
    }

    [Fact]
    public void Device_and_system_strings_are_never_empty()
    {
        // The values depend on the machine running the test, so only their presence is checked.
        var s = Make();
        Assert.False(string.IsNullOrWhiteSpace(s.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(s.OperatingSystem));
    }
}
