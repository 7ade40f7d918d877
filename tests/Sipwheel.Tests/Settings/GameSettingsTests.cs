/*
 * Loads GameSettings from a temporary folder, a supplied environment and a command line, then
 * checks the resulting values or the SettingsException message. Each test instance has its own
 * folder, which WriteFile fills when a test needs a settings file and Dispose removes. The Load
 * helper isolates the tests from the machine's environment. The tests cover the order in which
 * sources override each other, the parsing of options and window sizes, the wording of errors, and
 * where the geolocation key may appear.
 */
using System.Collections;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Tests.Settings;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The random suffix gives every test instance a folder of its own, so a file written by one
    /// test is not read by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sipwheel-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind in the temp directory and does not fail
        // the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    private void WriteFile(string json) => File.WriteAllText(Path.Combine(_dir, GameSettings.FileName), json);

    /// <summary>
    /// Passes an empty dictionary when no environment is given. Leaving the argument out would make
    /// GameSettings read the process environment, and variables set on the machine could change the
    /// results.
    /// </summary>
    private GameSettings Load(string[]? args = null, Dictionary<string, string>? env = null) =>
        GameSettings.Load(args ?? [], _dir, env ?? new Dictionary<string, string>());

    [Fact]
    public void Without_any_source_the_game_uses_the_embedded_service_and_the_local_data_folder()
    {
        // No file has been written to the folder, so this also shows that a missing settings file
        // is no error.
        var s = Load();

        Assert.True(s.UsesEmbeddedBackend);
        Assert.Equal("embedded", s.BackendBaseUrl);
        Assert.Equal("", s.CategoryApiBaseUrl);
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Sipwheel"), s.DataDirectory);
        Assert.Null(s.Language);
        Assert.Null(s.Window);
        Assert.False(s.Fullscreen);
        Assert.False(s.ScreenshotKey);
    }

    [Fact]
    public void The_shipped_file_gives_the_defaults()
    {
        // The game's own file, read from its project folder: in this test output folder another
        // project's appsettings.json may lie in its place.
        var gameDir = FindGameProjectFolder();
        var s = GameSettings.Load([], gameDir, new Dictionary<string, string>());

        Assert.True(s.UsesEmbeddedBackend);
        Assert.Equal("", s.ContentDeliveryBaseUrl);
        Assert.Equal("", s.GeolocationKey);
        Assert.Equal("support@sipwheel.example", s.SupportEmail);
        Assert.StartsWith("https://sipwheel.example", s.StorePageUrl);
        Assert.StartsWith("https://sipwheel.example", s.SupportSiteUrl);
    }

    /// <summary>
    /// Climbs from the test output folder towards the drive root until a parent contains
    /// src/Sipwheel/Sipwheel.csproj. At the root Parent is null, the loop ends and the exception
    /// tells that the tests run outside the source tree.
    /// </summary>
    private static string FindGameProjectFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Sipwheel");
            if (File.Exists(Path.Combine(candidate, "Sipwheel.csproj"))) return candidate;
        }
        throw new InvalidOperationException("the game's project folder is not above the test output");
    }

    [Fact]
    public void File_then_environment_then_command_line_each_override_the_one_before()
    {
        WriteFile("""
            { "Deployment": {
                "BackendBaseUrl": "https://file.example",
                "CategoryApiBaseUrl": "https://file-cat.example",
                "ContentDeliveryBaseUrl": "https://file-cdn.example",
                "PushAppId": "file-push" },
              "Language": "French" }
            """);
        // A double underscore in a variable name stands for the colon between section and key. The
        // last entry lacks the SIPWHEEL_ prefix and must be ignored, which the BackendBaseUrl
        // assertion below confirms.
        var env = new Dictionary<string, string>
        {
            ["SIPWHEEL_Deployment__CategoryApiBaseUrl"] = "https://env-cat.example",
            ["SIPWHEEL_DEPLOYMENT__PUSHAPPID"] = "env-push", // names are not case-sensitive
            ["SIPWHEEL_Language"] = "German",
            ["OTHER_Deployment__BackendBaseUrl"] = "https://not-ours.example",
        };
        string[] args = ["--Deployment:PushAppId", "cli-push", "--language", "Spanish"];

        var s = Load(args, env);

        Assert.Equal("https://file.example", s.BackendBaseUrl);              // file only
        Assert.Equal("https://file-cdn.example", s.ContentDeliveryBaseUrl);
        Assert.Equal("https://env-cat.example", s.CategoryApiBaseUrl);        // env over file
        Assert.Equal("cli-push", s.PushAppId);                                // command line over env over file
        Assert.Equal("Spanish", s.Language);
        Assert.False(s.UsesEmbeddedBackend);
    }

    [Fact]
    public void The_process_environment_is_read_with_the_prefix()
    {
        const string name = "SIPWHEEL_Deployment__PushAppId";
        // The variable is visible to the whole process, so the finally block removes it again by
        // setting it to null, even when the assertion fails.
        Environment.SetEnvironmentVariable(name, "from-process-env");
        try
        {
            // Calls GameSettings.Load without an environment argument, since the Load helper would
            // put an empty dictionary in place of the process environment.
            Assert.Equal("from-process-env", GameSettings.Load([], _dir).PushAppId);
        }
        finally { Environment.SetEnvironmentVariable(name, null); }
    }

    [Fact]
    public void Command_line_options_fill_their_settings()
    {
        var data = Path.Combine(_dir, "my data");
        // Mixes the forms "--name value" and "--name=value". The data folder is given with a slash
        // at its end and a space inside; it must come back without the slash and otherwise
        // unchanged.
        var s = Load(["--data-dir", data + "/", "--window=720x1280", "--fullscreen", "--language", "German", "--Developer:ScreenshotKey=true"]);

        Assert.Equal(data, s.DataDirectory);
        Assert.Equal(new WindowSize(720, 1280), s.Window);
        Assert.True(s.Fullscreen);
        Assert.Equal("German", s.Language);
        Assert.True(s.ScreenshotKey);
    }

    /// <summary>
    /// The second row guards against the flag taking the next argument as its value: "--language"
    /// must still be read as an option. A value can be given with an equals sign, as in
    /// "--fullscreen=false".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, true)]
    [InlineData(new[] { "--fullscreen", "--language", "French" }, true)]
    [InlineData(new[] { "--language", "French", "--fullscreen" }, true)]
    [InlineData(new[] { "--fullscreen=false" }, false)]
    [InlineData(new string[0], false)]
    public void Fullscreen_is_a_flag_without_a_value(string[] args, bool expected)
    {
        Assert.Equal(expected, Load(args).Fullscreen);
    }

    /// <summary>
    /// A width of 0 marks text that must be refused. Spaces around the whole text are accepted, but
    /// not around the x, and neither are signs, fractions or zero sizes. For example, " 800x600 "
    /// gives 800 by 600, while "540 x 960" throws, as does a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData(" 800x600 ", 800, 600)]
    [InlineData("1x1", 1, 1)]
    [InlineData("", 0, 0)]
    [InlineData("540", 0, 0)]
    [InlineData("x960", 0, 0)]
    [InlineData("540x", 0, 0)]
    [InlineData("0x960", 0, 0)]
    [InlineData("540x0", 0, 0)]
    [InlineData("-540x960", 0, 0)]
    [InlineData("+540x960", 0, 0)]
    [InlineData("540x-960", 0, 0)]
    [InlineData("540.5x960", 0, 0)]
    [InlineData("540 x 960", 0, 0)]
    [InlineData("540x960x2", 0, 0)]
    [InlineData("99999999999x960", 0, 0)]
    [InlineData("abcxdef", 0, 0)]
    [InlineData("٥٤٠x٩٦٠", 0, 0)] // other digit scripts
    public void Window_size_parsing(string text, int width, int height)
    {
        if (width > 0)
        {
            Assert.Equal(new WindowSize(width, height), GameSettings.ParseWindow(text));
            return;
        }
        var e = Assert.Throws<SettingsException>(() => GameSettings.ParseWindow(text));
        Assert.Contains("--window", e.Message);
        Assert.Contains("540x960", e.Message); // says what a good value looks like
    }

    /// <summary>
    /// The second string is a part of the message that must appear. An option name never counts as
    /// a value, so "--window --fullscreen" reports a missing value. "localhost:5000" is refused as
    /// a base URL because it has no http or https scheme.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "big" }, "--window")]
    [InlineData(new[] { "--window" }, "--window needs a value")]
    [InlineData(new[] { "--window", "--fullscreen" }, "--window needs a value")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--language=" }, "--language needs a value")]
    [InlineData(new[] { "--colour", "red" }, "unknown option \"--colour\"")]
    [InlineData(new[] { "play" }, "unexpected argument \"play\"")]
    [InlineData(new[] { "-w", "5x5" }, "unexpected argument \"-w\"")]
    [InlineData(new[] { "--fullscreen=sometimes" }, "--fullscreen")]
    [InlineData(new[] { "--Developer:ScreenshotKey=yes" }, "Developer:ScreenshotKey")]
    [InlineData(new[] { "--Deployment:BackendBaseUrl", "ftp://x.example" }, "Deployment:BackendBaseUrl")]
    [InlineData(new[] { "--Deployment:BackendBaseUrl", "localhost:5000" }, "Deployment:BackendBaseUrl")]
    [InlineData(new[] { "--Deployment:StorePageUrl", "javascript:alert(1)" }, "Deployment:StorePageUrl")]
    [InlineData(new[] { "--Deployment:SupportEmail", "support@x.example?cc=evil@y.example" }, "Deployment:SupportEmail")]
    [InlineData(new[] { "--Deployment:SupportEmail", "nobody" }, "Deployment:SupportEmail")]
    [InlineData(new[] { "--Layout:LevelScreen", "sideways" }, "Layout:LevelScreen")]
    public void Bad_options_give_a_clear_error(string[] args, string expected)
    {
        var e = Assert.Throws<SettingsException>(() => Load(args));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The rows vary how the option is written: with an equals sign, as two arguments, in lower
    /// case, with a single dash and after a valid option. Each must end in the refusal, and none
    /// may put the value into the message.
    /// </summary>
    [Theory]
    [InlineData("--Deployment:GeolocationKey=s3cr3t")]
    [InlineData("--Deployment:GeolocationKey", "s3cr3t")]
    [InlineData("--deployment:geolocationkey", "s3cr3t")]
    [InlineData("-Deployment:GeolocationKey=s3cr3t")]
    [InlineData("--window", "540x960", "--Deployment:GeolocationKey=s3cr3t")]
    public void The_geolocation_key_is_refused_on_the_command_line_without_echoing_it(params string[] args)
    {
        var e = Assert.Throws<SettingsException>(() => Load(args));
        Assert.Contains("geolocation key", e.Message);
        Assert.DoesNotContain("s3cr3t", e.Message);
    }

    [Fact]
    public void An_unexpected_argument_is_named_without_its_value()
    {
        // The message must quote the argument only up to the equals sign, because what follows may
        // be confidential.
        var e = Assert.Throws<SettingsException>(() => Load(["-token=s3cr3t"]));
        Assert.Contains("unexpected argument \"-token\"", e.Message);
        Assert.DoesNotContain("s3cr3t", e.Message);
    }

    [Theory]
    [InlineData(new string[0], "grouped")]
    [InlineData(new[] { "--Layout:LevelScreen", "FLAT" }, "flat")]
    public void The_category_screen_form_is_a_setting(string[] args, string expected)
    {
        // "FLAT" comes back as "flat", so code that compares the setting can rely on lower case;
        // without an option the value is "grouped".
        var s = Load(args);
        Assert.Equal(expected, s.LevelScreen);
        Assert.Equal(expected, s.ToDictionary()["Layout:LevelScreen"]);
    }

    [Fact]
    public void A_broken_settings_file_is_a_clear_error()
    {
        // The JSON stops in the middle of a value. The parser's failure must arrive as a
        // SettingsException that names the file.
        WriteFile("{ \"Deployment\": { \"BackendBaseUrl\": ");
        var e = Assert.Throws<SettingsException>(() => Load());
        Assert.Contains("appsettings.json", e.Message);
    }

    [Fact]
    public void Base_urls_lose_a_trailing_slash_and_empty_ones_resolve_to_the_backend()
    {
        var s = Load(["--Deployment:BackendBaseUrl", "https://api.sipwheel.example/", "--Deployment:ContentDeliveryBaseUrl", "https://cdn.sipwheel.example/icons/"]);

        Assert.Equal("https://api.sipwheel.example", s.BackendBaseUrl);
        var e = s.Resolve(s.BackendBaseUrl);
        // The content delivery address was set and keeps its own value, less the slash. The others
        // were left empty and take the backend address passed to Resolve.
        Assert.Equal(new ServiceEndpoints("https://api.sipwheel.example", "https://api.sipwheel.example", "https://cdn.sipwheel.example/icons", "https://api.sipwheel.example"), e);
        // Resolve trims the slash from its argument too, which matters for the embedded service,
        // whose address is passed in here and does not come from the settings.
        Assert.Equal("http://127.0.0.1:5123", Load().Resolve("http://127.0.0.1:5123/").CategoryApi);
    }

    [Fact]
    public void The_geolocation_key_is_never_shown_or_logged()
    {
        // A fresh random key cannot match other text by chance, so finding it in the output means
        // that it leaked.
        var key = "k3y-" + Guid.NewGuid().ToString("N");
        using var log = new MemoryLogSink();
        var s = Load(env: new Dictionary<string, string> { ["SIPWHEEL_Deployment__GeolocationKey"] = key });

        Assert.Equal(key, s.GeolocationKey);
        // ToDictionary returns the real key, while ToString tells only whether one is set. Use
        // ToString for anything that people will read.
        Assert.Equal(key, s.ToDictionary()["Deployment:GeolocationKey"]);
        var text = s.ToString();
        Assert.DoesNotContain(key, text);
        Assert.Contains("GeolocationKey=(set, hidden)", text);

        // The key is put into the line by the caller, so hiding it has to happen inside the log,
        // after Load has learned the key.
        Log.Write($"geolocation request: https://geo.sipwheel.example/json?key={key}");
        Assert.DoesNotContain(log.Lines, l => l.Contains(key));
    }

    [Fact]
    public void ToString_lists_the_settings()
    {
        var text = Load(["--window", "540x960", "--Deployment:PushAppId", "push-1"]).ToString();
        Assert.Contains("BackendBaseUrl=embedded", text);
        Assert.Contains("Window=540x960", text);
        Assert.Contains("PushAppId=push-1", text);
        // An unset key reads "(empty)" and a set one "(set, hidden)", so the text still helps to
        // find a missing key.
        Assert.Contains("GeolocationKey=(empty)", text);
    }
}
