namespace Sipwheel.Server.Tests;

public class StandaloneSettingsTests
{
    [Theory]
    [InlineData("--Server:GeolocationKey=s3cr3t")]
    [InlineData("--Server:GeolocationKey", "s3cr3t")]
    [InlineData("/server:geolocationkey", "s3cr3t")]
    [InlineData("--urls", "http://127.0.0.1:0", "Server:GeolocationKey=s3cr3t")]
    [InlineData("--geolocation-key", "s3cr3t")]
    [InlineData("-Server:GeolocationKey=s3cr3t")]
    [InlineData("-server:geolocationkey", "s3cr3t")]
    [InlineData("--urls", "http://127.0.0.1:0", "-Server:GeolocationKey=s3cr3t")]
    public void The_geolocation_key_is_refused_on_the_command_line_without_echoing_it(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => StandaloneSettings.Read(args));
        Assert.Contains("geolocation key", e.Message);
        Assert.DoesNotContain("s3cr3t", e.Message);
    }

    [Theory]
    [InlineData("-colour=s3cr3t")]
    [InlineData("--urls", "http://127.0.0.1:0", "-Server:Token=s3cr3t")]
    public void A_command_line_the_reader_cannot_read_is_refused_without_echoing_its_values(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => StandaloneSettings.Read(args));
        Assert.DoesNotContain("s3cr3t", e.Message);
    }

    [Fact]
    public void Unknown_options_are_refused_and_known_ones_read()
    {
        Assert.Throws<FormatException>(() => StandaloneSettings.Read(["--colour", "red"]));
        var s = StandaloneSettings.Read(["--urls", "http://127.0.0.1:5999", "--geo-country-code", "FR", "--Server:DataDir=/tmp/x"]);
        Assert.Equal(("http://127.0.0.1:5999", "FR", "/tmp/x"), (s.Url, s.CountryCode, s.DataDir));
    }

    [Fact]
    public async Task The_program_refuses_the_key_on_its_command_line_with_usage_exit_2()
    {
        var (exitCode, output, err) = await ServiceProgram.RunAsync("--urls", "http://127.0.0.1:0", "--Server:GeolocationKey", "s3cr3t");
        Assert.Equal(2, exitCode);
        Assert.Contains("geolocation key", err);
        Assert.DoesNotContain("s3cr3t", err + output);
    }
}
