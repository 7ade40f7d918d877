/*
 * Opens a screen, picks French in the language chooser and checks the keys against the
 * confirmation that follows. Escape must change nothing, and Enter must then ask for a restart
 * without moving to another screen. The order matters, because Enter is pressed on the same
 * confirmation that Escape left standing.
 */
using Sipwheel.Game.Language;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Roster;

namespace Sipwheel.Tests.Language;

/// <summary>The confirmation after a language change has no way back: it takes every key while it shows.</summary>
public class LanguageConfirmKeysTests
{
    private const string Confirm = LanguageLayout.ConfirmName;

    /// <summary>
    /// The pack screen is tried in both its forms; the roster has none, hence the null.
    /// </summary>
    [Theory]
    [InlineData(ScreenNames.Player, null)]
    [InlineData(ScreenNames.Level, "grouped")]
    [InlineData(ScreenNames.Level, "flat")]
    public async Task Escape_leaves_the_confirmation_and_the_screen_as_they_are_and_Enter_starts_the_app_again(string screen, string? form)
    {
        // Nothing answers at this address, so the flow is shown to work without a service.
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        if (form != null) h.Services.Provide(h.Services.GameSettings().With([new(PackLayout.FormSetting, form)]));
        h.Open(screen);
        h.Host.RunFrames(3);
        if (screen == ScreenNames.Player)
        {
            // Two players: Enter on the roster itself would be Play.
            h.Host.TypeInto(RosterTests.Field, "Ann");
            // With two names entered, an Enter that slipped through to the roster would start play
            // and change the screen, which the last checks would notice.
            h.Host.TypeInto(RosterTests.Field, "Bob");
        }
        h.Host.Tap(h.Engine.FindByName(LanguageLayout.FlagName)!);
        h.Host.RunFrames(1);
        h.Host.Tap(LanguageLayout.ChooserName + "/Panel/LanguageContainer/French");
        h.Host.RunFrames(2);
        Assert.True(h.Host.FindOrNull(Confirm)?.ActiveInHierarchy, "the confirmation shows");

        h.Host.PressKey(Key.Escape);
        h.Host.RunFrames(2);

        Assert.True(h.Host.FindOrNull(Confirm) is { ActiveInHierarchy: true, IsDestroyed: false }, "the confirmation is still up");
        Assert.Equal(screen, h.Engine.CurrentScreen);
        Assert.False(h.Outside.RestartRequested);

        h.Host.PressKey(Key.Enter);
        h.Host.RunFrames(1);

        Assert.True(h.Outside.RestartRequested, "Enter presses the confirmation's button");
        Assert.False(h.Outside.QuitCalled, "a restart, not only a close");
        Assert.Equal(screen, h.Engine.CurrentScreen);
        // The engine catches and logs errors thrown in hooks, so they have to be looked for here.
        Assert.Empty(h.HookFailures);
    }
}
