/*
 * Drives a running game through GameTable with simulated keys, pad buttons and taps, and checks
 * how the group's settings open, act and last. Input goes in through t.H.Host, and a few frames
 * must run before its effect can be checked. Tests change values through the overlay's rows or
 * directly on PlayerSettings.Of, then play on to see the draw, the timer, the hints or the text
 * follow. Where lasting values matter, a second game starts on the first one's data folder. Two
 * tests need no game and work on preference stores alone.
 */
using Sipwheel.Game.HowToPlay;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Settings.Overlay;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Storage;
using Sipwheel.Tests.Draw;
using Sipwheel.Tests.Game;

namespace Sipwheel.Tests.Settings;

/// <summary>The group's settings: how they open, what they change in a game, and that they last.</summary>
[Collection(GameServiceCollection.Name)]
public class PlayerSettingsTests(GameService service)
{
    private const int Truth = 2, FiveSeconds = 7;

    /// <summary>
    /// Null when the settings are not open, so the tests use it both to reach the overlay and to
    /// check that it has closed.
    /// </summary>
    private static SettingsOverlay? Open(GameTable t) => SettingsOverlay.LiveIn(t.H.Engine);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task F2_or_the_pads_Select_opens_the_settings_on_the_roster_and_in_the_game_and_the_screen_under_them_waits(bool pad)
    {
        await using var t = GameTable.Start(service);
        var h = t.H.Host;
        // The same press opens the settings and, when they are open, closes them. The two frames
        // give the engine time to act on it.
        void OpenKey()
        {
            if (pad) h.PressPad(PadButton.Back);
            else h.PressKey(Key.F2);
            h.RunFrames(2);
        }

        // The roster's name field has the keyboard: F2 is no letter, so it still opens the settings.
        h.RunFrames(3);
        Assert.NotNull(t.H.Engine.FocusedField);
        Assert.Null(Open(t));
        OpenKey();
        Assert.NotNull(Open(t));
        Assert.Null(HowToPlayPage.LiveIn(t.H.Engine));
        // Escape must close the settings alone: the roster stays the current screen.
        h.PressKey(Key.Escape);
        h.RunFrames(2);
        Assert.Null(Open(t));
        Assert.Equal(ScreenNames.Player, t.H.Engine.CurrentScreen);
        // The name field has the keyboard again.
        Assert.NotNull(t.H.Engine.FocusedField);

        t.Open([Truth], "Ann", "Bob");
        t.RunToTurn(1);
        OpenKey();
        Assert.NotNull(Open(t));
        // Next and Pass are the game's keys; under the settings they do nothing.
        h.PressKey(Key.Space);
        h.PressKey(Key.Backspace);
        // Waits a full second, so that a Space or Backspace that slipped through would have shown
        // up as a new or pending turn.
        h.RunSeconds(1);
        Assert.Equal(1, t.Game.Turn);
        Assert.False(t.Game.TurnPending);
        OpenKey();
        Assert.Null(Open(t));
        // The same Space that did nothing under the settings must now lead to turn 2, which proves
        // that the game's keys came back.
        h.PressKey(Key.Space);
        t.RunToTurn(2);
        Assert.Empty(t.H.HookFailures);
    }

    [Fact]
    public async Task Opened_during_a_draw_the_settings_stand_over_it_and_keep_its_keys()
    {
        await using var t = GameTable.Start(service);
        t.Open([Truth], "Ann", "Bob", "Cleo");
        var draw = t.RunToDraw();
        t.H.Host.RunFrames(2);
        t.Press(Key.F2);
        t.H.Host.RunFrames(2);
        var overlay = Open(t)!;
        // The root's last child stands over the others, so the overlay has to come after the draw
        // in the list.
        Assert.Same(overlay.Element, t.H.Engine.Root.Children[^1]);
        // Space would take the draw to its names; under the settings it does nothing.
        t.Press(Key.Space);
        t.H.Host.RunFrames(2);
        Assert.False(draw.Element.IsDestroyed);
        // The "Loosing" child is active while the draw shows its chosen names; an active one here
        // would mean that Space reached the draw.
        Assert.DoesNotContain(draw.Element.Children, c => c.Name == "Loosing" && c.ActiveSelf && !c.IsDestroyed);
        t.Press(Key.Escape);
        t.H.Host.RunFrames(2);
        Assert.Null(Open(t));
        Assert.Empty(t.H.HookFailures);
    }

    [Fact]
    public void Settings_read_an_older_or_damaged_preference_file_as_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("sipwheel-prefs-").FullName;
        try
        {
            var path = Path.Combine(dir, FilePreferenceStore.DefaultFileName);
            // Written before the settings existed, with the sound switch of the draw; then values out of range.
            File.WriteAllText(path, """{"version":1,"strings":{},"ints":{"Sound_State":0}}""");
            // Only the sound switch is in this file. Its 0 must be kept as sound off, while each
            // missing setting takes its default.
            var old = new PlayerSettings(new FilePreferenceStore(path));
            Assert.Equal((false, PlayerSettings.DefaultVolume, 0, false, DrawLength.Full, TimerPace.Normal, true, false),
                (old.Sound, old.Volume, old.TextSize, old.ReducedMotion, old.Draw, old.Timers, old.KeyHints, old.HowToPlaySeen));
            // The volume is a word among the strings, and the three numbers lie outside their
            // settings' ranges. Each must read as the default instead of throwing or being used as
            // it stands.
            File.WriteAllText(path, """{"version":1,"strings":{"Settings_Volume":"loud"},"ints":{"Settings_TextSize":7,"Settings_Draw":-1,"Settings_Timers":3}}""");
            var damaged = new PlayerSettings(new FilePreferenceStore(path));
            Assert.Equal((PlayerSettings.DefaultVolume, 0, DrawLength.Full, TimerPace.Normal), (damaged.Volume, damaged.TextSize, damaged.Draw, damaged.Timers));
            Assert.Equal(1f, damaged.TextScale);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Changes_made_in_the_settings_are_stored_and_a_new_start_comes_up_with_them()
    {
        var dir = Sipwheel.Tests.Harness.GameHarness.NewDataDir();
        // Each of these rows is pressed exactly once, so the values expected after the restart are
        // one step away from the defaults.
        string[] rows = ["SoundButton", "VolumeButton", "TextSizeButton", "ReducedMotionButton", "DrawButton", "TimersButton", "KeyHintsButton"];
        Dictionary<string, string> before, after;
        // The block disposes the first game before the second one starts on the same folder, so
        // the second can know the values only from what was stored.
        await using (var first = GameTable.Start(service, dir))
        {
            first.H.Host.PressKey(Key.F2);
            first.H.Host.RunFrames(2);
            var overlay = Open(first)!;
            before = rows.ToDictionary(r => r, overlay.CaptionOf);
            foreach (var row in rows) overlay.Press(row);
            first.H.Host.RunFrames(2);
            after = rows.ToDictionary(r => r, overlay.CaptionOf);
            Assert.All(rows, r => Assert.NotEqual(before[r], after[r]));
            Assert.Equal("Text size: Large", after["TextSizeButton"]);
            // In effect at once: the text is larger and every sound is off.
            Assert.Equal(PlayerSettings.TextScales[1], first.H.Engine.TextScale);
            // Loudness is 0 because the sound switch is off, although the volume itself is not 0.
            Assert.Equal(0f, ((SettingsAudio)first.H.Services.Audio).Loudness);
        }

        await using var second = GameTable.Start(service, dir);
        var settings = PlayerSettings.Of(second.H.Engine);
        // One press took the sound from on to off, the text size from 0 to 1, the draw from Full
        // to Short and the timers from Normal to Relaxed.
        Assert.Equal((false, 25, 1, true, DrawLength.Short, TimerPace.Relaxed, false),
            (settings.Sound, settings.Volume, settings.TextSize, settings.ReducedMotion, settings.Draw, settings.Timers, settings.KeyHints));
        Assert.Equal(PlayerSettings.TextScales[1], second.H.Engine.TextScale);
        var reopened = SettingsDoor.OpenIn(second.H.Engine);
        second.H.Host.RunFrames(2);
        // Compares the captions as well as the values, so a row that shows something other than
        // its stored setting fails.
        Assert.Equal(after, rows.ToDictionary(r => r, reopened.CaptionOf));
    }

    [Fact]
    public async Task How_to_play_waits_to_be_asked_for_and_its_roster_button_stands_out_until_it_has_been_read_once()
    {
        var dir = Sipwheel.Tests.Harness.GameHarness.NewDataDir();
        await using (var first = GameTable.Start(service, dir))
        {
            var h = first.H.Host;
            Assert.Null(HowToPlayPage.LiveIn(first.H.Engine));
            // The controller is kept and asked again after the page has closed, so the highlight
            // must go out on the live button and not just on a newly built roster.
            var button = first.H.Engine.FindControllers<HowToPlayButton>().Single();
            Assert.True(button.Highlighted);
            h.Tap(HowToPlayButton.Name);
            h.RunFrames(2);
            var page = HowToPlayPage.LiveIn(first.H.Engine)!;
            Assert.Contains("Pass", page.Text.PlainText);
            Assert.Contains("F2", page.Text.PlainText);
            h.PressKey(Key.Escape);
            h.RunFrames(2);
            Assert.Null(HowToPlayPage.LiveIn(first.H.Engine));
            Assert.False(button.Highlighted);
            Assert.Equal(ScreenNames.Player, first.H.Engine.CurrentScreen);

            // From the settings too, over them; closing it goes back to the settings.
            h.PressKey(Key.F2);
            h.RunFrames(2);
            h.Tap(SettingsOverlayLayout.Name + "/Panel/Rows/HowToPlayButton");
            h.RunFrames(2);
            Assert.NotNull(HowToPlayPage.LiveIn(first.H.Engine));
            // One Escape closes the page on top and leaves the settings under it open; a key
            // handled by both would close the two at once.
            h.PressKey(Key.Escape);
            h.RunFrames(2);
            Assert.Null(HowToPlayPage.LiveIn(first.H.Engine));
            Assert.NotNull(Open(first));
        }
        await using var second = GameTable.Start(service, dir);
        // The highlight stays off after a restart, so having read the page is stored in the data
        // folder.
        Assert.False(second.H.Engine.FindControllers<HowToPlayButton>().Single().Highlighted);
    }

    [Fact]
    public async Task The_settings_show_the_notice_again_and_change_the_language_as_the_flag_does()
    {
        await using var t = GameTable.Start(service);
        var h = t.H.Host;
        // Acknowledged today already: only the settings bring it back.
        t.H.Prefs.SetString(Sipwheel.Game.Notices.DailyNotice.DateKey, Sipwheel.Game.Notices.DailyNotice.DayOf(t.H.State.Now()));
        var overlay = SettingsDoor.OpenIn(t.H.Engine);
        h.RunFrames(2);
        overlay.Press("NoticeButton");
        h.RunFrames(2);
        // Controllers on their way out can still be found, so those being destroyed are filtered
        // out before a single one is expected.
        var notice = t.H.Engine.FindControllers<Sipwheel.Game.Notices.DailyNotice>().Single(n => !n.Element.IsDestroying);
        Assert.True(notice.Background.ActiveInHierarchy);
        // Enter acknowledges the notice and must not act on the settings below, which are still
        // open afterwards.
        h.PressKey(Key.Enter);
        h.RunFrames(2);
        Assert.DoesNotContain(t.H.Engine.FindControllers<Sipwheel.Game.Notices.DailyNotice>(), n => !n.Element.IsDestroying);
        Assert.NotNull(Open(t));

        overlay.Press("LanguageButton");
        h.RunFrames(2);
        // The chooser is opened inside the overlay, so its path starts with the overlay's name.
        h.Tap(SettingsOverlayLayout.Name + "/" + Sipwheel.Game.Language.LanguageLayout.ChooserName + "/Panel/LanguageContainer/German");
        h.RunFrames(2);
        Assert.Equal("German", t.H.Localization.CurrentLanguage);
        // Read from the overlay that was already open: the caption must change with the language
        // without reopening the settings.
        Assert.Equal("Sprache: Deutsch", overlay.CaptionOf("LanguageButton"));
        // SingleOrDefault throws if there are several, so this demands exactly one confirmation.
        Assert.NotNull(t.H.Engine.FindControllers<Sipwheel.Game.Language.LanguageConfirm>().SingleOrDefault());
    }

    [Fact]
    public async Task Full_screen_goes_on_and_off_through_the_window()
    {
        await using var t = GameTable.Start(service);
        var on = false;
        var toggles = 0;
        // Stands in for the window: the first delegate reports the state and the second flips and
        // counts. The caption must follow what the switch reports.
        t.H.Services.Provide(new FullScreenSwitch(() => on, () => { on = !on; toggles++; }));
        var overlay = SettingsDoor.OpenIn(t.H.Engine);
        t.H.Host.RunFrames(2);
        Assert.Equal("Full screen: Off", overlay.CaptionOf("FullScreenButton"));
        overlay.Press("FullScreenButton");
        Assert.True(on);
        Assert.Equal("Full screen: On", overlay.CaptionOf("FullScreenButton"));
        overlay.Press("FullScreenButton");
        // Two presses give two toggles and end where they began; the count rules out a press that
        // toggles twice.
        Assert.Equal((false, 2), (on, toggles));
    }

    /// <summary>Plays draws until <paramref name="draws"/> drew their players; for each: its turn, whether it spun, whether its players' names showed.</summary>
    private static List<(int Turn, bool Spun, bool Named)> Draws(GameTable t, int draws)
    {
        var seen = new List<(int, bool, bool)>();
        while (seen.Count < draws)
        {
            var draw = t.RunToDraw();
            var turn = t.Game.Turn;
            var named = false;
            // The names show for only part of the draw, so each check adds to named. The look at
            // the children comes before the test for the end, which stops the wait.
            t.H.Host.RunUntil(() =>
            {
                named |= draw.Element.Children.Any(c => c.Name == "Loosing" && c.ActiveSelf && !c.IsDestroyed);
                return draw.Element.IsDestroyed;
            }, GameTable.Limit, "the draw ends");
            seen.Add((turn, draw.Spun, named));
            // The draw belongs to this turn, so the turn must be reached before MoveOn can lead
            // towards the next draw.
            t.RunToTurn(turn);
            t.MoveOn();
        }
        return seen;
    }

    [Theory]
    [InlineData(DrawLength.Full, false)]
    [InlineData(DrawLength.Short, false)]
    [InlineData(DrawLength.None, false)]
    [InlineData(DrawLength.Full, true)]
    public async Task The_draw_spins_as_the_settings_say_and_always_names_its_players(DrawLength length, bool reducedMotion)
    {
        await using var t = GameTable.Start(service);
        var settings = PlayerSettings.Of(t.H.Engine);
        // Set before the game opens, so that the very first draw already follows the settings.
        settings.Draw = length;
        settings.ReducedMotion = reducedMotion;
        t.Open([Truth], "Ann", "Bob", "Cleo");
        // With None, spins is true for turn 1 and false from turn 2 on. With Full and reduced
        // motion it is false for all three draws.
        foreach (var (turn, spun, named) in Draws(t, 3))
        {
            // "None" lets the first turn show the group how a draw goes; reduced motion never spins.
            var spins = !reducedMotion && (length != DrawLength.None || turn <= 1);
            Assert.True(spun == spins, $"turn {turn}: spun {spun}, expected {spins}");
            Assert.True(named, $"turn {turn}: the chosen players' names show");
        }
        Assert.Empty(t.H.HookFailures);
    }

    /// <summary>
    /// The factor multiplies the card's own time; 0 means that no countdown may appear at all.
    /// </summary>
    [Theory]
    [InlineData(TimerPace.Normal, 1)]
    [InlineData(TimerPace.Relaxed, 2)]
    [InlineData(TimerPace.Off, 0)]
    public async Task A_timed_card_counts_down_at_the_pace_of_the_settings_or_comes_without_a_countdown(TimerPace pace, int factor)
    {
        await using var t = GameTable.Start(service);
        PlayerSettings.Of(t.H.Engine).Timers = pace;
        t.Open([FiveSeconds], "Ann", "Bob");
        t.RunToTurn(1);
        var card = t.Game.CurrentChallenge!.Timer;
        Assert.True(card >= 1, "the pack's cards are timed");
        if (factor == 0)
        {
            t.H.Host.RunSeconds(1);
            Assert.Null(t.TimerOverlay);
            // Runs past the card's own time: without a countdown, time's up must not be called
            // either.
            t.H.Host.RunSeconds(card + 2);
            Assert.False(t.Game.ShowsTimesUp);
            return;
        }
        Assert.Equal((card * factor).ToString(System.Globalization.CultureInfo.InvariantCulture), t.Timer!.Digits.PlainText);
        t.Tap(GameTable.PlayPause);
        // For a card of 10 seconds, 11 have now passed. At the normal pace the countdown is over
        // and the pattern does not match; relaxed began at 20 and still has about 9 to go.
        t.H.Host.RunSeconds(card + 1);
        // Relaxed: still running when the card's own time has gone.
        Assert.Equal(factor > 1, t.Timer is { Running: true });
        t.H.Host.RunUntil(() => t.Timer == null, card * factor + 5, "the countdown runs out");
        Assert.True(t.Game.ShowsTimesUp);
    }

    [Fact]
    public async Task Reduced_motion_says_times_up_without_the_flash()
    {
        await using var t = GameTable.Start(service);
        PlayerSettings.Of(t.H.Engine).ReducedMotion = true;
        t.Open([FiveSeconds], "Ann", "Bob");
        t.RunToTurn(1);
        t.Tap(GameTable.PlayPause);
        var flashed = false;
        // The flash may be visible for a few frames only, so it is checked all through the
        // countdown and once more three frames after its end.
        t.H.Host.RunUntil(() =>
        {
            flashed |= t.Game.Flash.ActiveSelf;
            return t.Timer == null;
        }, 20, "the countdown runs out");
        t.H.Host.RunFrames(3);
        Assert.True(t.Game.ShowsTimesUp);
        Assert.False(flashed || t.Game.Flash.ActiveSelf);
    }

    [Fact]
    public async Task The_key_hints_speak_the_keyboard_or_the_pad_as_it_was_last_used_and_the_settings_turn_them_off()
    {
        await using var t = GameTable.Start(service);
        t.Open([Truth], "Ann", "Bob");
        t.RunToTurn(1);
        var hints = t.H.Engine.FindControllers<KeyHints>().Single();
        Assert.Equal("Space Next · Backspace Pass · Up/Down Like · F2 Settings", hints.Text.PlainText);
        t.H.Host.PressPad(PadButton.A);
        t.H.Host.RunFrames(2);
        Assert.Equal("A Next · Y Pass · Up/Down Like · Select Settings", hints.Text.PlainText);
        t.H.Host.PressPad(PadButton.Back);
        t.H.Host.RunFrames(2);
        Open(t)!.Press("KeyHintsButton");
        // Escape is a keyboard press, which would switch the hints back to keyboard wording; they
        // must stay empty all the same.
        t.H.Host.PressKey(Key.Escape);
        t.H.Host.RunFrames(2);
        Assert.Equal("", hints.Text.PlainText);
    }

    [Fact]
    public void Every_sound_goes_through_the_switch_and_the_volume_and_a_change_reaches_a_playing_clip()
    {
        var prefs = new MemoryPreferenceStore();
        var device = new RecordingAudio();
        // The audio and the settings share one preference store. That is how a change to the
        // settings reaches the audio when Refresh is called.
        var audio = new SettingsAudio(device, prefs);
        var settings = new PlayerSettings(prefs) { Volume = 50 };
        var clip = new SoundClip("tick", 1);
        audio.Play(clip, 0.8f);
        settings.Sound = false;
        audio.Refresh();
        settings.Sound = true;
        settings.Volume = 100;
        audio.Refresh();
        audio.Stop(clip);
        audio.Refresh();
        // The clip starts at 0.8 × 50 % = 0.4. Refresh then sends 0 with the sound off and 0.8 at
        // full volume. The third Refresh comes after Stop and must add nothing.
        Assert.Equal([("tick", 0.4f)], device.Played);
        Assert.Equal([0f, 0.8f], device.VolumeChanges);
    }
}
