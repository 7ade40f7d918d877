/*
 * Follows a change of language from the flag button to the app's next start, on a harness that
 * records quits and restarts instead of carrying them out. A test opens a screen, OpenChooser taps
 * the flag, and a tap on a language or a way of closing follows; Shown then tells which overlay is
 * left. Picking another language sets and stores it at once, and OK in the confirmation asks for
 * the restart. The test of the next start uses two harnesses, joined by one data directory.
 */
using Sipwheel.Game.Language;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Localisation;
using Sipwheel.Tests.Content;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Startup;

namespace Sipwheel.Tests.Language;

public class LanguageTests
{
    private const string Chooser = LanguageLayout.ChooserName;
    private const string Container = Chooser + "/Panel/LanguageContainer";
    private const string Confirm = LanguageLayout.ConfirmName;

    /// <summary>
    /// A data directory is passed on only when a caller names one; the address is unreachable
    /// either way.
    /// </summary>
    private static GameHarness Offline(string? dataDir = null) => GameHarness.Against(GameHarness.UnreachableUrl(), dataDir);

    /// <summary>
    /// Looked up by name and not by path, so the same helper serves the player screen and the pack
    /// screens.
    /// </summary>
    private static Element FlagOnScreen(GameHarness h) => h.Engine.FindByName(LanguageLayout.FlagName)!;

    private static string FlagPicture(GameHarness h) => FlagOnScreen(h).Get<Image>()!.Picture!.Name;

    /// <summary>
    /// Needs a screen with the flag already open. If the chooser is missing, the condition is null,
    /// which fails the assertion just as an inactive one does.
    /// </summary>
    private static void OpenChooser(GameHarness h)
    {
        h.Host.Tap(FlagOnScreen(h));
        h.Host.RunFrames(1);
        Assert.True(h.Host.FindOrNull(Chooser)?.ActiveInHierarchy, "the chooser opens");
    }

    /// <summary>
    /// An overlay that is missing, inactive or destroyed counts as not shown, so a test need not
    /// know which way it was closed.
    /// </summary>
    private static bool Shown(GameHarness h, string name) => h.Host.FindOrNull(name) is { ActiveInHierarchy: true, IsDestroyed: false };

    private static void OpenRoster(GameHarness h)
    {
        h.Open(ScreenNames.Player);
        h.Host.RunFrames(2);
    }

    [Fact]
    public async Task The_chooser_offers_each_language_by_name_with_its_flag_and_native_name()
    {
        await using var h = Offline();
        OpenRoster(h);
        Assert.Equal("lg/flag_en", FlagPicture(h));
        OpenChooser(h);

        var buttons = h.Host.Find(Container).Children;
        // Names, native names and flags are compared as whole sequences, so a language that is
        // missing, extra or out of order fails.
        Assert.Equal(h.Localization.Languages, buttons.Select(b => b.Name));
        Assert.Equal(Packs.ExpectedLanguages.Select(l => NativeNames[l.Code]), buttons.Select(b => b.Find("Text")!.Get<Label>()!.PlainText));
        Assert.Equal(Packs.ExpectedLanguages.Select(l => "lg/flag_" + l.Code), buttons.Select(b => b.Find("Flag")!.Get<Image>()!.Picture!.Name));
        Assert.All(buttons, b => Assert.True(h.Host.IsTappable(ButtonPath(b)), $"{b.Name} can be tapped"));
    }

    /// <summary>
    /// Keyed by language code and written out here, so the labels are compared with fixed words and
    /// not with the game's own texts. A new language in Packs.ExpectedLanguages needs an entry, or
    /// the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, string> NativeNames = new()
    {
        ["en"] = "English",
        ["fr"] = "Français",
        ["de"] = "Deutsch",
        ["es"] = "Español",
        ["it"] = "Italiano",
        ["nl"] = "Nederlands",
        ["pl"] = "Polski",
        ["ru"] = "Русский",
    };

    private static string ButtonPath(Element b) => Container + "/" + b.Name;

    [Theory]
    [InlineData("English")]                 // the language already current
    [InlineData("CloseBackgroundButton")]   // the background closes the chooser
    [InlineData("Escape")]                  // so does Escape
    public async Task Picking_the_current_language_or_closing_changes_nothing_and_asks_nothing(string tap)
    {
        await using var h = Offline();
        OpenRoster(h);
        // Read before the chooser opens, to show at the end that the label under it kept its
        // words.
        var play = h.Host.TextOf("Safe/btnPlay/Text");
        OpenChooser(h);

        // The background case falls to the last branch and taps a point near the corner, not an
        // element by its path, so it holds only while the panel stays clear of (30, 30).
        if (tap == "English") h.Host.Tap(Container + "/English");
        else if (tap == "Escape") h.Host.PressKey(Platform.Input.Key.Escape);
        else h.Host.TapAt(new System.Numerics.Vector2(30, 30));
        h.Host.RunFrames(2);

        Assert.False(Shown(h, Chooser), "the chooser is gone");
        Assert.False(Shown(h, Confirm), "no confirmation");
        Assert.Equal("English", h.Localization.CurrentLanguage);
        // Picking the language already in use must not even store it: the key stays absent.
        Assert.False(h.Prefs.HasKey(Localization.PreferenceKey));
        Assert.Equal(play, h.Host.TextOf("Safe/btnPlay/Text"));
        Assert.False(h.Outside.QuitCalled);

        // The flag button still opens a chooser afterwards.
        OpenChooser(h);
    }

    [Theory]
    [InlineData(ScreenNames.Player, "Safe/btnPlay/Text", "Jouer")]
    [InlineData(ScreenNames.Level, "Safe/Title", "Choisis tes packs")]
    public async Task Another_language_is_set_at_once_and_the_confirmation_starts_the_app_again(string screen, string label, string french)
    {
        await using var h = Offline();
        h.Open(screen);
        h.Host.RunFrames(3);
        OpenChooser(h);

        h.Host.Tap(Container + "/French");
        h.Host.RunFrames(2);

        Assert.False(Shown(h, Chooser));
        Assert.True(Shown(h, Confirm), "the confirmation shows");
        // Language, stored preference and the label under the overlay have all changed before OK
        // is tapped; OK adds only the restart.
        Assert.Equal("French", h.Localization.CurrentLanguage);
        Assert.Equal("French", h.Prefs.GetString(Localization.PreferenceKey));
        Assert.Equal(french, h.Host.TextOf(label));
        // The expected text is asked for in French by name, so it does not depend on the current
        // language that is being tested.
        Assert.Equal(h.Localization.GetTranslation("Language/Confirm/Ok", "French"), h.Host.TextOf(Confirm + "/Panel/OkButton/Text"));
        // The flag was read when the button was made: it is not refreshed under the confirmation.
        Assert.Equal("lg/flag_en", FlagPicture(h));
        // Nothing under the confirmation can be tapped: there is no way back.
        Assert.False(h.Host.IsTappable(h.Engine.FindByName(LanguageLayout.FlagName)!.Path.Split('/', 3)[2]));

        // Both flags are checked before the tap, so the restart seen afterwards can only come from
        // OK.
        Assert.False(h.Outside.QuitCalled);
        Assert.False(h.Outside.RestartRequested);
        h.Host.Tap(Confirm + "/Panel/OkButton");
        Assert.True(h.Outside.RestartRequested, "the app starts again");
        Assert.False(h.Outside.QuitCalled, "a restart, not only a close");
    }

    [Fact]
    public async Task The_next_start_shows_the_new_flag_and_loads_the_content_in_the_new_language()
    {
        // The two runs share nothing but this directory, so the second can know the choice only
        // from what the first left there.
        var dir = GameHarness.NewDataDir();
        await using (var first = await GameHarness.StartAsync(dir))
        {
            LoaderTests.RunToRoster(first);
            // Shows that the English title is there to begin with; without this, its absence in
            // the second run would prove little.
            Assert.Contains(first.State.Categories, c => c.Title == "Zero Proof");
            OpenChooser(first);
            first.Host.Tap(Container + "/French");
            first.Host.RunFrames(2);
            first.Host.Tap(Confirm + "/Panel/OkButton");
            Assert.True(first.Outside.RestartRequested);
            // The first run is shut down, and disposed at the end of the block, before the second
            // opens the same directory.
            first.Engine.Shutdown();
        }

        await using var next = await GameHarness.StartAsync(dir);
        // Checked before the loader runs: the language must be in place by then for the content to
        // load in it.
        Assert.Equal("French", next.Localization.CurrentLanguage);
        LoaderTests.RunToRoster(next);
        Assert.Equal("lg/flag_fr", FlagPicture(next));
        Assert.Contains(next.State.Categories, c => c.Title == "Zéro degré");
        Assert.DoesNotContain(next.State.Categories, c => c.Title == "Zero Proof");
    }

    [Fact]
    public async Task Both_pack_screens_carry_the_flag_button()
    {
        await using var h = Offline();
        foreach (var form in new[] { "grouped", "flat" })
        {
            // The form is put into the settings before the screen opens, so each pass opens the
            // pack screen with its own form.
            h.Services.Provide(h.Services.GameSettings().With([new(PackLayout.FormSetting, form)]));
            h.Open(ScreenNames.Level);
            h.Host.RunFrames(3);
            Assert.NotNull(FlagOnScreen(h).Get<LanguageButton>());
            OpenChooser(h);
            // Escape closes the chooser only: the pack screen under it stays.
            h.Host.PressKey(Platform.Input.Key.Escape);
            h.Host.RunFrames(2);
            Assert.False(Shown(h, Chooser));
            Assert.Equal(ScreenNames.Level, h.Engine.CurrentScreen);
        }
    }
}
