using Sipwheel.Game.Engagement;
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Engagement;

/// <summary>The developer's screenshot key: K saves the screen into the data folder, on any screen, when the setting is on.</summary>
public class ScreenshotKeyTests
{
    [Theory]
    [InlineData("true", 2)]
    [InlineData("false", 0)]
    public async Task K_saves_numbered_screenshots_in_the_data_folder_only_when_the_setting_is_on(string setting, int expected)
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl(), settings: new Dictionary<string, string?> { [Screenshot.EnabledSetting] = setting });
        h.Open(ScreenNames.Player);
        h.Host.RunFrames(2);
        h.Engine.SetFocus(null);
        h.Host.PressKey(Key.K);
        h.Host.RunFrames(3);
        // It survives a change of screen.
        h.Open(ScreenNames.Level);
        h.Host.RunFrames(3);
        h.Host.PressKey(Key.K);
        h.Host.RunFrames(3);
        Assert.Equal(expected, h.Outside.Screenshots.Count);
        Assert.All(h.Outside.Screenshots, p => Assert.StartsWith(Path.GetFullPath(h.DataDir), Path.GetFullPath(p), StringComparison.Ordinal));
        Assert.Equal(h.Outside.Screenshots.Distinct().Count(), h.Outside.Screenshots.Count);
    }
}
