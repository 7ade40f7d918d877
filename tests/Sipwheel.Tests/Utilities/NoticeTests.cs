using Sipwheel.Game.Notices;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Utilities;

/// <summary>The daily notice on the roster screen, on a clock the test sets.</summary>
public sealed class NoticeTests
{
    private const string Background = NoticeLayout.Name + "/background";
    private const string Ok = NoticeLayout.Name + "/" + DailyNotice.ButtonPath;

    private DateTime _now = new(2026, 12, 24, 21, 30, 0, DateTimeKind.Local);

    private GameHarness Offline(string? dataDir = null)
    {
        var h = GameHarness.Against(GameHarness.UnreachableUrl(), dataDir);
        h.State.Now = () => _now;
        return h;
    }

    private static void OpenRoster(GameHarness h)
    {
        h.Open(ScreenNames.Player);
        h.Host.RunFrames(2);
    }

    private static bool NoticeShown(GameHarness h) => h.Host.FindOrNull(Background) is { ActiveInHierarchy: true, IsDestroyed: false };

    [Theory]
    [InlineData(null)]                 // first start: nothing stored
    [InlineData("2026-12-23")]         // an earlier day
    [InlineData("2027-12-24")]         // the same day of another year
    [InlineData("yesterday")]          // not a date at all
    [InlineData("")]
    [InlineData("2026-12-24 ")]        // not exactly today's form
    public async Task The_notice_shows_unless_today_is_stored(string? stored)
    {
        await using var h = Offline();
        if (stored == null) h.Prefs.DeleteKey(DailyNotice.DateKey);
        else h.Prefs.SetString(DailyNotice.DateKey, stored);
        OpenRoster(h);

        Assert.True(NoticeShown(h), "the notice shows");
        Assert.True(h.Host.IsTappable(Ok), "its button can be tapped");
        // It covers the roster: nothing under it can be tapped until it is acknowledged.
        Assert.False(h.Host.IsTappable("Safe/btnPlay"));
        Assert.Equal(h.Localization.GetTranslation("Notice/Text"), h.Host.TextOf(NoticeLayout.Name + "/background/Safe/InfoBulle/Text"));
        // Showing it writes nothing: only an acknowledgement does.
        Assert.Equal(stored, h.Prefs.HasKey(DailyNotice.DateKey) ? h.Prefs.GetString(DailyNotice.DateKey) : null);
    }

    [Fact]
    public async Task Acknowledged_it_stays_away_that_day_and_comes_back_after_midnight()
    {
        await using var h = Offline();
        h.Prefs.DeleteKey(DailyNotice.DateKey);
        OpenRoster(h);
        // Leaving without a tap brings it back next time.
        OpenRoster(h);
        Assert.True(NoticeShown(h));

        h.Host.Tap(Ok);
        h.Host.RunFrames(1);
        Assert.False(NoticeShown(h));
        Assert.Equal("2026-12-24", h.Prefs.GetString(DailyNotice.DateKey));
        Assert.True(h.Host.IsTappable("Safe/btnPlay"), "the roster is usable");

        _now = new DateTime(2026, 12, 24, 23, 59, 59, DateTimeKind.Local);
        OpenRoster(h);
        Assert.False(NoticeShown(h), "not again the same day");
        Assert.Null(h.Host.FindOrNull(NoticeLayout.Name));

        _now = new DateTime(2026, 12, 25, 0, 0, 1, DateTimeKind.Local);
        OpenRoster(h);
        Assert.True(NoticeShown(h), "back after midnight");
    }

    [Fact]
    public async Task Enter_acknowledges_the_notice()
    {
        await using var h = Offline();
        h.Prefs.DeleteKey(DailyNotice.DateKey);
        OpenRoster(h);
        h.Host.PressKey(Platform.Input.Key.Enter);
        h.Host.RunFrames(1);
        Assert.False(NoticeShown(h));
        Assert.Equal("2026-12-24", h.Prefs.GetString(DailyNotice.DateKey));
        // The key went to the notice, not to the name field under it; the field has the keyboard again.
        Assert.Equal(ScreenNames.Player, h.Engine.CurrentScreen);
        Assert.Same(h.Host.Find("Safe/PanelPlayerList/FieldNewPlayer").Get<TextField>(), h.Engine.FocusedField);
    }
}

/// <summary>ShowOnCreate and SurvivesScreens on a fixture screen.</summary>
public class ElementHelperTests
{
    [Fact]
    public async Task The_activator_shows_its_elements_and_a_kept_element_survives_the_next_screen()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.Screens.Register("HelperFixture", _ =>
        {
            var root = new Element("HelperFixture");
            var a = root.Child("A");
            var b = root.Child("B");
            a.SetActive(false);
            b.SetActive(false);
            root.Child("Shower").Add(new ShowOnCreate { Elements = [a, null, b] });
            root.Child("Kept").Add(new SurvivesScreens());
            return root;
        });
        h.Open("HelperFixture");
        h.Host.RunFrames(1);
        Assert.True(h.Host.Find("HelperFixture/A").ActiveSelf);
        Assert.True(h.Host.Find("HelperFixture/B").ActiveSelf);

        h.Open(ScreenNames.Player);
        h.Host.RunFrames(1);
        var kept = h.Engine.FindByName("Kept");
        Assert.NotNull(kept);
        Assert.False(kept!.IsDestroyed);
        Assert.Null(h.Host.FindOrNull("HelperFixture"));
    }
}
