/*
 * Checks the static helpers of Special: colour and hexadecimal conversion, URL escaping, and the
 * calls that open the support page, a debug mail or the store page. The conversions are tested as
 * plain functions of their input. The opening calls take the platform's services, read addresses
 * from the settings below, and are judged by the URLs, log lines and events the platform recorded.
 */
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Rendering;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Engagement;

public class SpecialTests : IDisposable
{
    private readonly TestPlatform _p = new(new Dictionary<string, string>
    {
        ["Deployment:SupportSiteUrl"] = "https://help.example.org",
        ["Deployment:SupportEmail"] = "help@example.org",
        ["Deployment:StorePageUrl"] = "https://store.example/sipwheel",
    });

    /// <summary>
    /// ContactUs puts this term into the support URL as the language segment, so it is set before
    /// each test.
    /// </summary>
    public SpecialTests() => _p.Localization.Terms["Language support"] = "en";

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Each pair of digits is one byte, so F2 is 15 * 16 + 2 = 242. Without a fourth pair alpha is
    /// 255, and a lone seventh digit, as in FF88008, is ignored.
    /// </summary>
    [Theory]
    [InlineData("F2F2F2", 242, 242, 242, 255)]
    [InlineData("FF8800", 255, 136, 0, 255)]
    [InlineData("FF880080", 255, 136, 0, 128)]
    [InlineData("ff8800", 255, 136, 0, 255)]
    [InlineData("FF88008", 255, 136, 0, 255)]
    [InlineData("00000000", 0, 0, 0, 0)]
    public void Colour_text_reads_in_pairs(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), Special.GetColorFromString(hex));
    }

    /// <summary>
    /// FF88 has no pair for blue, and a leading # shifts the pairs so that the first one reads #F,
    /// which is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FF88")]
    [InlineData("GG8800")]
    [InlineData("#FF8800")]
    public void Bad_colour_text_is_refused(string hex)
    {
        Assert.Throws<FormatException>(() => Special.GetColorFromString(hex));
        Assert.False(Special.TryGetColorFromString(hex, out _));
    }

    /// <summary>
    /// Two digits are a minimum and not a limit: 10 is padded to 0A, while 4096 takes four.
    /// </summary>
    [Theory]
    [InlineData(10, "0A")]
    [InlineData(255, "FF")]
    [InlineData(0, "00")]
    [InlineData(4096, "1000")]
    public void Integers_in_upper_case_hexadecimal_with_two_digits_at_least(int value, string hex)
    {
        Assert.Equal(hex, Special.DecToHex(value));
        Assert.Equal(value, Special.HexToDec(hex.ToLowerInvariant()));
    }

    /// <summary>
    /// 0.5 * 255 = 127.5 gives 128, hex 80, and 0.25 * 255 = 63.75 gives 64, hex 40; cutting off
    /// the fraction would give 7F and 3F.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "80")]
    [InlineData(0f, "00")]
    [InlineData(1f, "FF")]
    [InlineData(0.25f, "40")]
    public void Normalised_floats_round_to_the_nearest_byte(float value, string hex)
    {
        Assert.Equal(hex, Special.FloatNormalizedToHex(value));
    }

    /// <summary>
    /// Without useAlpha the fourth pair is dropped; with it, a colour read from six digits gains
    /// FF.
    /// </summary>
    [Theory]
    [InlineData("F2F2F2", false, "F2F2F2")]
    [InlineData("12ab34cd", true, "12AB34CD")]
    [InlineData("12ab34cd", false, "12AB34")]
    [InlineData("FF8800", true, "FF8800FF")]
    public void Colours_convert_back_to_text(string hex, bool useAlpha, string expected)
    {
        Assert.Equal(expected, Special.GetStringFromColor(Special.GetColorFromString(hex), useAlpha));
        Assert.Equal(128 / 255f, Special.HexToFloatNormalized("80"));
    }

    /// <summary>
    /// A literal plus becomes %2B, since many readers of a query take a bare plus for a space.
    /// Letters outside ASCII go out as their UTF-8 bytes, so ë is %C3%AB.
    /// </summary>
    [Theory]
    [InlineData("a b  c", "a%20b%20%20c")]
    [InlineData("1+1=2", "1%2B1%3D2")]
    [InlineData("a b+c", "a%20b%2Bc")]
    [InlineData("Zoë & co/?", "Zo%C3%AB%20%26%20co%2F%3F")]
    [InlineData("plain_text.v2", "plain_text.v2")]
    public void Url_escaping_carries_spaces_as_percent_20(string text, string escaped)
    {
        Assert.Equal(escaped, Special.MyEscapeURL(text));
    }

    [Fact]
    public void The_support_page_carries_language_and_a_device_text_without_punctuation()
    {
        _p.Outside.DeviceModel = "Pixel 7 (Pro), rev.2_b";
        _p.Outside.OperatingSystem = "Android 14; API-34 #1";

        Special.ContactUs(_p.Services);

        var url = Assert.Single(_p.Outside.OpenedUrls);
        // Brackets, comma, semicolon, hyphen and # are dropped, while dot, underscore and spaces
        // stay. Two spaces join model and system, hence %20%20 before Android.
        Assert.Equal("https://help.example.org/support/new_ticket/en/3/Pixel%207%20Pro%20rev.2_b%20%20Android%2014%20API34%201", url);
        Assert.Matches("^https://[a-z.]+(/[A-Za-z0-9._%]+)+$", url);
        Assert.Contains("Pixel 7 Pro rev.2_b  Android 14 API34 1", _p.Log.Lines);
        Assert.Contains(url, _p.Log.Lines);
    }

    [Theory]
    [InlineData("https://help.example.org/", "https://help.example.org/support/new_ticket/en/3/Test%20Device%20%20Test%20OS%201.0")]
    [InlineData("http://help.example.org", null)]
    [InlineData("", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://help.example.org/?x=1", null)]
    public void The_support_page_opens_only_on_an_https_site(string site, string? expected)
    {
        // A site can be refused in two places: by the settings when the platform is built, or by
        // ContactUs opening nothing. A null expectation accepts either. The first row shows that a
        // trailing slash is not doubled.
        TestPlatform p;
        try
        {
            p = new TestPlatform(new Dictionary<string, string> { ["Deployment:SupportSiteUrl"] = site });
        }
        catch (SettingsException)
        {
            // Refused where the settings are read: no page can be opened on it.
            Assert.Null(expected);
            return;
        }
        using var _ = p;
        p.Localization.Terms["Language support"] = "en";
        Special.ContactUs(p.Services);
        Assert.Equal(expected == null ? [] : new[] { expected }, p.Outside.OpenedUrls);
    }

    [Fact]
    public void A_language_segment_with_odd_characters_stays_one_escaped_segment()
    {
        // The slash has to become %2F, or the language would split into two path segments.
        _p.Localization.Terms["Language support"] = "pt br/x";
        Special.ContactUs(_p.Services);
        Assert.StartsWith("https://help.example.org/support/new_ticket/pt%20br%2Fx/3/", Assert.Single(_p.Outside.OpenedUrls));
    }

    [Fact]
    public void The_debug_mail_goes_to_the_support_address_with_an_escaped_body()
    {
        Special.SendEmail(_p.Services, "Get User Info\nReturn a+b");
        Assert.Equal("mailto:help@example.org?subject=DEBUG&body=Get%20User%20Info%0AReturn%20a%2Bb", Assert.Single(_p.Outside.OpenedUrls));
    }

    [Fact]
    public void Rating_reports_the_click_and_opens_the_store_page()
    {
        // RateUs is given the services and no engine, so a manager is set up on a host sharing
        // them before the call.
        var host = new HeadlessHost(_p.Services);
        EventManager.Ensure(host.Engine);

        Special.RateUs(_p.Services);

        var ev = Assert.Single(_p.Analytics.Events);
        Assert.Equal(("RateClicked", "1"), (ev.Name, ev.Parameters["count"]));
        Assert.Equal("1", _p.Push.Tags["RateClicked"]);
        Assert.Equal(new[] { "https://store.example/sipwheel" }, _p.Outside.OpenedUrls);
        host.Engine.Shutdown();
    }
}
