using Sipwheel.Game.Engagement;
using Sipwheel.Game.Notices;
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Push;

/// <summary>On every prompt Space and Enter both press the main button, as on the like tip (the permission prompt: <see cref="PermissionPromptTests"/>).</summary>
public class PromptKeyTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public async Task Space_and_enter_acknowledge_the_daily_notice(Key key)
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Prefs.DeleteKey(DailyNotice.DateKey);
        h.Open(ScreenNames.Player);
        h.Host.RunSeconds(1);
        Assert.True(h.Host.Find(NoticeLayout.Name).ActiveInHierarchy);
        h.Host.PressKey(key);
        h.Host.RunSeconds(1);
        Assert.True(h.Prefs.HasKey(DailyNotice.DateKey));
    }
}
