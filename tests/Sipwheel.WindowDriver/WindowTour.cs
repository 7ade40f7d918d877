/*
 * Starts the full game on a temporary data folder and walks it with one long routine. Run begins
 * the composition, opens the window at the size in the settings, composes the game with that
 * window's parts, and keeps a Tour controller alive across screens. Its Script opens screens,
 * finds elements by name, clicks them in process and saves numbered pictures, then plays turns and
 * hands over to WhoDrinks for a second game. Waits that run out and missing buttons are added to
 * Failures while the tour goes on, and Run prints the list and returns 1 if it holds anything.
 */
using System.Collections;
using System.Numerics;
using Sipwheel.EmbeddedService;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.HowToPlay;
using Sipwheel.Game.Language;
using Sipwheel.Game.Notices;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Settings.Overlay;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Routines;

namespace Sipwheel.WindowDriver;

/// <summary>
/// `--tour OUTDIR [--window WxH | --fullscreen] [--resize WxH] [game options]`: the whole game in the real
/// window, with the embedded service and the shipped packs, on a fresh data folder, stopping at every screen
/// and overlay to save a screenshot of it (OUTDIR/NN-name.png), then playing turns until it has seen each kind
/// of turn (draw, plain card, countdown, rating card, like tip, review prompt). With `--resize` the window is
/// set to that size halfway through a turn and shot again, to see a live switch of arrangement. Screens are
/// opened and buttons pressed in process, as the headless tests do, so the tour needs no pointer and reads the
/// same at any window size. Prints "TOUR-RESULT shots=N failures=..." at the end.
/// </summary>
internal static class WindowTour
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        var i = Array.IndexOf(args, "--tour");
        if (i < 0) return false;
        if (i + 1 >= args.Length)
        {
            Console.Error.WriteLine("usage: --tour OUTDIR [--window WxH | --fullscreen] [--resize WxH] [game options]");
            exitCode = 64;
            return true;
        }
        var outDir = Path.GetFullPath(args[i + 1]);
        // Drops the option and its folder by position, not by value, so an equal word elsewhere
        // survives. What remains goes to the game's settings; --window and --fullscreen are read
        // there, not here.
        var rest = args.Where((_, k) => k != i && k != i + 1).ToList();
        Vector2? resize = null;
        var ri = rest.IndexOf("--resize");
        if (ri >= 0 && ri + 1 < rest.Count)
        {
            var parts = rest[ri + 1].Split('x');
            resize = new Vector2(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            // Taken out so that the game's settings don't get an option meant for the tour. A
            // value of 960x540 becomes the vector (960, 540).
            rest.RemoveRange(ri, 2);
        }
        try
        {
            exitCode = Run(outDir, rest, resize);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The tour failed: {e}");
            exitCode = 1;
        }
        return true;
    }

    private static int Run(string outDir, List<string> gameArgs, Vector2? resize)
    {
        Directory.CreateDirectory(outDir);
        var data = Directory.CreateTempSubdirectory("sipwheel-tour-");
        try
        {
            var settings = GameSettings.Load(["--data-dir", data.FullName, .. gameArgs]);
            // Composition is split in two around the window: the settings are needed to size the
            // window, and the second half needs the window's text measurer, audio, screenshot and
            // quit.
            var start = GameComposition.Begin(new GameCompositionOptions
            {
                Settings = settings,
                BackendHost = new EmbeddedServiceHost(),
                PhoneRoomHost = new Sipwheel.EmbeddedService.Phones.PhoneRoomServer(),
                Outside = new RecordingOutsideServices(),
                LogToFile = false,
            });
            // Declared inside the try block, so it is disposed before the finally block deletes
            // the data folder.
            using var host = new DesktopHost(new DesktopHostOptions
            {
                Width = settings.Window?.Width ?? 1280,
                Height = settings.Window?.Height ?? 720,
                Fullscreen = settings.Fullscreen,
                Audio = false,
                Fonts = GameFonts.Table,
            });
            var app = start.ComposeAsync(new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit)).GetAwaiter().GetResult();
            app.Engine.Services.Provide(new FullScreenSwitch(() => host.IsFullscreen, host.ToggleFullscreen));
            var tour = new Tour(host, app, outDir, resize);
            var keeper = new Element("WindowTour");
            keeper.Add(tour);
            // The tour loads many screens. On an element kept across them its routine goes on; on
            // a screen's own root it would go away with the first change. This must be in place
            // before the first screen loads.
            app.Engine.KeepAcrossScreens(keeper);
            app.Engine.LoadScreen(GameScreens.FirstScreen(app.Engine)!);
            host.Run(app.Engine);
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine($"TOUR-RESULT shots={tour.Shots} failures={(tour.Failures.Count == 0 ? "none" : string.Join(" | ", tour.Failures))}");
            return tour.Failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch { /* best effort */ }
        }
    }

    private sealed class Tour(DesktopHost host, GameApp app, string outDir, Vector2? resize) : Controller
    {
        public int Shots { get; private set; }
        /// <summary>
        /// Steps add to this and carry on, so one run can report several faults; they are printed
        /// joined by a bar.
        /// </summary>
        public List<string> Failures { get; } = new();
        private readonly DateTime _started = DateTime.UtcNow;
        /// <summary>
        /// The latest wait or stage, put into failure messages to show how far the tour had come.
        /// </summary>
        private string _step = "start";

        private Sipwheel.Platform.Hosting.Engine E => app.Engine;
        private GameState State => app.State;

        protected override void Started() => StartRoutine(Script());

        protected override void Frame()
        {
            // Real time for the whole tour, both games included. Each wait has its own shorter
            // limit, so this ends a run in which many of them are slow.
            if ((DateTime.UtcNow - _started).TotalSeconds > 240)
            {
                Failures.Add($"time limit at {_step}");
                host.Quit();
            }
        }

        /// <summary>
        /// Puts the clock back to normal speed, lets the screen settle in real seconds, then asks
        /// for the picture. The two frames after that give the capture time to happen before the
        /// caller changes the screen. The count goes up first, so the first picture is
        /// 01-loader.png.
        /// </summary>
        private IEnumerator Shot(string name, double settle = 0.8)
        {
            E.ClockRate = 1;
            yield return Wait.RealSeconds(settle);
            Shots++;
            host.CaptureScreenshot(Path.Combine(outDir, $"{Shots:00}-{name}.png"));
            yield return null;
            yield return null;
        }

        /// <summary>
        /// Polls once a frame against a real-time deadline, which a faster game clock does not
        /// shorten. A timeout is noted and the routine just ends, so the caller goes on as if the
        /// condition held and must cope when it doesn't. A condition that is true already costs no
        /// frame.
        /// </summary>
        private IEnumerator Until(string what, Func<bool> condition, double seconds = 30)
        {
            _step = what;
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > until) { Failures.Add($"timed out: {what}"); yield break; }
                yield return null;
            }
        }

        // The shown one of that name: templates of the same name stay hidden.
        private Element? Live(string name) => E.Root.SelfAndDescendants().FirstOrDefault(e => e.Name == name && e.ActiveInHierarchy && !e.IsDestroyed);

        /// <summary>A button of an overlay, when the overlay is still there.</summary>
        private void PressIn(Element? overlay, string name)
        {
            // An overlay that is missing, hidden or gone is passed over in silence. Inside a live
            // one, a missing button is still reported by Press.
            if (overlay is { ActiveInHierarchy: true, IsDestroyed: false }) Press(name, overlay);
        }

        /// <summary>
        /// Without within, the whole tree is searched and the first shown match wins. Names such as
        /// CloseButton occur in several overlays, so either pass the overlay or make sure the
        /// others are closed.
        /// </summary>
        private void Press(string name, Element? within = null)
        {
            // The first one a player could press: templates of the same name stay hidden.
            var e = (within ?? E.Root).SelfAndDescendants().FirstOrDefault(x => x.Name == name && x.ActiveInHierarchy && !x.IsDestroyed);
            if (e?.Get<Button>() is { } b) b.Click();
            else Failures.Add($"no button {name} at {_step}");
        }

        private void Players(int count)
        {
            // Replaces the whole list. Avatars run from 1 to 11 and start over, so the twelfth
            // player, i = 11, gets 1 again; the ids count up from a fixed base, so no two in one
            // list are equal.
            State.Players = Enumerable.Range(0, count)
                .Select(i => new Player { Name = Names[i % Names.Length], Avatar = i % 11 + 1, UniqueId = (4000000000000000000L + i).ToString(System.Globalization.CultureInfo.InvariantCulture) })
                .ToList();
            State.SavePlayers();
        }

        private static readonly string[] Names = ["Ana", "Ben", "Chris", "Dana", "Eli", "Fran", "Gus", "Hana", "Ivo", "Jo", "Kim", "Lou"];

        private IEnumerator Open(string screen)
        {
            E.LoadScreen(screen);
            yield return Until($"screen {screen} opens", () => E.CurrentScreen == screen);
        }

        private IEnumerator Script()
        {
            // A short settle, because the loader gives way to the roster by itself.
            yield return Shot("loader", 0.2);
            yield return Until("the roster opens", () => E.CurrentScreen == ScreenNames.Player);
            // The notice may or may not be up, so it is dealt with only when found. Press looks
            // for a bare name, hence just the last part of the button's path.
            if (Live(NoticeLayout.Name) is { } notice)
            {
                yield return Shot("daily-notice");
                Press(DailyNotice.ButtonPath.Split('/')[^1], notice);
            }
            yield return Shot("roster-empty");
            // Changing the players does not rebuild a screen that is showing, so each change here
            // is followed by opening the roster again.
            Players(3);
            yield return Open(ScreenNames.Player);
            yield return Shot("roster-three");
            Players(12);
            yield return Open(ScreenNames.Player);
            yield return Shot("roster-twelve");

            // A couple marked, and a player whose heart waits for their partner's.
            Couples.Mark(State.Players, State.Players[0], State.Players[1]);
            State.SavePlayers();
            yield return Open(ScreenNames.Player);
            yield return null;
            // Reopening a screen under its own name can leave the outgoing one in the tree for a
            // moment. Taking the last roster that is shown and not being destroyed picks the new
            // one, and the frame waited above helps it to be there.
            E.FindControllers<RosterScreen>().LastOrDefault(r => r.Element.ActiveInHierarchy && !r.Element.IsDestroying)?.CoupleTapped(State.Players[2]);
            yield return Shot("roster-couples");
            // The message of a shared pack: here the one that says where to put a pack.
            PackFileDoor.ImportNewest(E);
            yield return Shot("share-message");
            PackFileDoor.In(E)?.HideMessage();

            Press("AvatarButton");
            yield return Shot("avatar-picker");
            PressIn(Live("AvatarSelection"), "CloseButton");

            // The phone room's panel with its code, once the room serves; closed again after the shot.
            Press("PhonesButton");
            // Waits at most 600 frames for the room's address. If none comes the picture is taken
            // all the same and no failure is noted.
            for (var wait = 0; wait < 600 && app.PhoneRoom.Address == null; wait++) yield return null;
            yield return Shot("phone-room");
            PressIn(Live(Sipwheel.Game.Phones.PhoneRoomLayout.Name), "CloseRoomButton");

            Press(LanguageLayout.FlagName);
            yield return Shot("language-chooser");
            PressIn(Live(LanguageLayout.ChooserName), "German");
            yield return Shot("language-confirmation");
            // The confirmation is not answered; the language is set directly and the roster opened
            // again, so the later pictures are in English.
            app.Services.Localization.CurrentLanguage = "English";
            yield return Open(ScreenNames.Player);

            // The answer callback does nothing, as only the look of the prompt matters here.
            PushPrompt.Show(E, _ => { });
            yield return Shot("push-prompt");
            PressIn(Live(PushPromptLayout.Name), "Later");
            var buttons = new[] { new PushButton("yes", "Sure", "yes"), new PushButton("later", "Later", "later"), new PushButton("never", "Never", "never") };
            NotificationBanner.Show(E, new PushMessage("n1", "Tonight's new pack", "A fresh pack of party challenges is in.", null, [], false), null, _ => { });
            yield return Shot("banner-notification");
            PressIn(Live(NotificationBannerLayout.Name), "Close");
            // Lets the closed banner leave before the next one comes; both go by the same layout
            // name, and Live takes the first it finds.
            yield return Wait.RealSeconds(0.6);
            NotificationBanner.Show(E, new PushMessage("m1", "Enjoying the game?", "Tell us what you think of it.", null, buttons, true), null, _ => { });
            yield return Shot("banner-message");
            PressIn(Live(NotificationBannerLayout.Name), "Close");
            yield return Wait.RealSeconds(0.6);

            // The settings from the roster's gear, the largest text size on the roster, How to play from its button.
            Press(SettingsGear.Name);
            yield return Shot("settings");
            // Two presses bring the largest size. The third, after the roster has been shot at
            // that size, moves the setting on so that the rest of the tour is not shown with it.
            PressIn(Live(SettingsOverlayLayout.Name), "TextSizeButton");
            PressIn(Live(SettingsOverlayLayout.Name), "TextSizeButton");
            yield return Shot("settings-largest-text");
            PressIn(Live(SettingsOverlayLayout.Name), "CloseButton");
            yield return Shot("roster-largest-text");
            Press(SettingsGear.Name);
            yield return Wait.RealSeconds(0.3);
            PressIn(Live(SettingsOverlayLayout.Name), "TextSizeButton");
            PressIn(Live(SettingsOverlayLayout.Name), "CloseButton");
            Press(HowToPlayButton.Name);
            yield return Shot("how-to-play");
            PressIn(Live(HowToPlayLayout.Name), "CloseButton");
            yield return Shot("roster-how-to-play-read");

            Players(4);
            State.SelectedCategories = State.Categories.ToList();
            yield return Open(ScreenNames.Level);
            yield return Shot("packs-grouped");
            var settings = app.Services.GameSettings();
            // Swaps in a copy of the settings with the flat form of the pack list, opens the
            // screen again to use it, and puts the first settings back after the picture.
            app.Services.Provide(settings.With([new(PackLayout.FormSetting, "flat")]));
            yield return Open(ScreenNames.Level);
            yield return Shot("packs-flat");
            app.Services.Provide(settings);

            // Team names first: a game of the team fight pack alone.
            State.SelectedCategories = State.Categories.Where(c => c.CategoryId == State.TeamFightCategory?.CategoryId).ToList();
            // With no team fight pack among the categories the selection is empty, and this part
            // is left out without a failure.
            if (State.SelectedCategories.Count > 0)
            {
                yield return Open(ScreenNames.Game);
                yield return Until("the team names show", () => Live("TeamFightName") != null);
                yield return Shot("team-names");
            }

            // Then a game of every other pack, turn by turn, with the like tip not seen yet.
            app.Services.Prefs.DeleteKey(GameScreen.TipsLikeKey);
            State.SelectedCategories = State.Categories.Where(c => c.CategoryId != State.TeamFightCategory?.CategoryId).ToList();
            yield return Open(ScreenNames.Game);
            yield return Wait.RealSeconds(1.2);
            // No settling time: the draw soon passes by itself, and the wait before this has
            // already brought it on screen.
            yield return Shot("draw", 0);
            var seen = new HashSet<string>();
            var timesUpSeen = false;
            // Five kinds can enter the set: card, countdown, rating-card, review-prompt and
            // like-tip. The loop stops once all are in, or after 30 turns; a kind that never came
            // up is not a failure.
            for (var turn = 1; turn <= 30 && seen.Count < 5; turn++)
            {
                E.ClockRate = 6;
                // The turn is ready only when its number matches, its challenge is there, nothing
                // is pending and the draw has gone. The clock runs six times faster for the
                // animations, while the 60 second limit stays in real time.
                yield return Until($"turn {turn} shows", () => E.FindControllers<GameScreen>().FirstOrDefault() is { } g && g.Turn == turn && g.CurrentChallenge != null && !g.TurnPending && PlayerDraw.LiveIn(E) == null, 60);
                E.ClockRate = 1;
                yield return Wait.RealSeconds(0.4);
                var game = E.FindControllers<GameScreen>().First();
                // The order matters when several hold at once: a review prompt lies over the card,
                // and a countdown on the rating turn counts as a countdown.
                var kind = Live(ReviewPromptLayout.Name) != null ? "review-prompt"
                    : E.ScreenRoot!.Children.Any(c => c.Name == "Timer" && c.ActiveSelf && !c.IsDestroyed) ? "countdown"
                    : turn == TurnDealerRatingTurn ? "rating-card"
                    : "card";
                // Add returns true just the first time, so each kind is shot once.
                if (seen.Add(kind)) yield return Shot($"turn{turn:00}-{kind}");
                if (kind == "countdown" && !timesUpSeen)
                {
                    // Left to run out: the card flashes once and says so until Next.
                    timesUpSeen = true;
                    Press("PlayPauseTarget");
                    E.ClockRate = 6;
                    yield return Until("the countdown runs out", () => game.ShowsTimesUp, 60);
                    E.ClockRate = 1;
                    yield return Shot($"turn{turn:00}-times-up", 1.2);
                }
                // The in-game panels are toured on the first turn alone. Each is closed again
                // before the next button is pressed, as the game must be left free for Next at the
                // end of the pass.
                if (turn == 1)
                {
                    Press("editPlayerListButton");
                    yield return Shot("in-game-roster");
                    Press("ValidButton");
                    yield return Wait.RealSeconds(0.5);
                    Press("OwnQuestionButton");
                    yield return Wait.RealSeconds(1.5);
                    yield return Shot("own-challenges");
                    Press("AddChallengeButton");
                    yield return Shot("own-challenge-editor");
                    Press("DiscardButton");
                    yield return Wait.RealSeconds(0.3);
                    PressIn(Live(OwnChallengeLayout.Name), "CloseButton");
                    yield return Wait.RealSeconds(0.5);
                    Press(SettingsGear.Name);
                    yield return Shot("game-settings");
                    PressIn(Live(SettingsOverlayLayout.Name), "CloseButton");
                    yield return Wait.RealSeconds(0.3);
                    if (resize is { } size)
                    {
                        var before = host.WindowPixels;
                        host.ResizeWindow((int)size.X, (int)size.Y);
                        yield return Shot($"turn{turn:00}-resized-{size.X}x{size.Y}", 1.2);
                        // A new size may rebuild the arrangement, and the game must stay on its
                        // turn through that. The screen is looked up afresh instead of using the
                        // one held from before the resize.
                        if (E.FindControllers<GameScreen>().First().Turn != turn) Failures.Add("the resize changed the turn");
                        host.ResizeWindow((int)before.X, (int)before.Y);
                        yield return Wait.RealSeconds(1);
                    }
                }
                // On: past the review prompt, then Next; the first Next brings the like tip, which a like passes.
                if (Live(ReviewPromptLayout.Name) is { } review)
                {
                    Press("NotNowButton", review);
                    yield return Wait.RealSeconds(0.6);
                }
                // Each pass must move the game on by exactly one turn, because the next pass waits
                // for the next number. That is why Next is pressed again below when the tip is
                // still up after the like.
                Press("NextQuestionButton");
                yield return Wait.RealSeconds(0.3);
                if (Live(LikeTipLayout.Name) is { } tip)
                {
                    if (seen.Add("like-tip")) yield return Shot($"turn{turn:00}-like-tip");
                    Press("LikeOverlayButton", tip);
                    yield return Wait.RealSeconds(0.3);
                    if (Live(LikeTipLayout.Name) != null) Press("NextQuestionButton");
                }
            }
            // The ending: Back asks, End shows the recap.
            _step = "the ending";
            yield return Until("a turn shows", () => E.FindControllers<GameScreen>().FirstOrDefault() is { CurrentChallenge: not null, TurnPending: false } && PlayerDraw.LiveIn(E) == null, 30);
            // Searches the whole tree, so it reaches the game's own button only if no overlay with
            // a button of that name is open.
            Press("CloseButton");
            yield return Shot("end-prompt");
            PressIn(Live("EndGame"), "EndButton");
            yield return Shot("recap");
            // Full screen from the settings, and back.
            Press(SettingsGear.Name);
            yield return Wait.RealSeconds(0.3);
            PressIn(Live(SettingsOverlayLayout.Name), "FullScreenButton");
            yield return Shot("settings-full-screen", 1.5);
            // The overlay is looked up again for each press, since the switch of size may have
            // replaced it.
            PressIn(Live(SettingsOverlayLayout.Name), "FullScreenButton");
            yield return Wait.RealSeconds(1);
            PressIn(Live(SettingsOverlayLayout.Name), "CloseButton");
            yield return Wait.RealSeconds(0.5);

            yield return WhoDrinks();
            host.Quit();
        }

        /// <summary>
        /// Two of four players not drinking and a cap of 10 sips an hour: the roster, a card that gives a forfeit
        /// instead of sips, the kind word at the cap, and a player tapped out on the game's roster panel.
        /// </summary>
        private IEnumerator WhoDrinks()
        {
            _step = "who drinks";
            Players(4);
            State.Players[1].NotDrinking = true;
            State.Players[3].NotDrinking = true;
            // Players has already saved the list, but before these two flags were set, so it is
            // saved again.
            State.SavePlayers();
            State.Comfort.Cap = 10;
            yield return Open(ScreenNames.Player);
            yield return Shot("roster-not-drinking");
            // No packs are chosen here, so the selection made for the game before this one
            // applies: all but the team fight pack.
            yield return Open(ScreenNames.Game);
            var loc = app.Services.Localization;
            // Cuts the fixed words out of the translated sentence, so the search works in whatever
            // language is set. From a text like "{name} does {forfeit} instead" it keeps " does ".
            // The term must contain {name}, or the index fails.
            var instead = loc.GetTranslation(ChallengeText.InsteadTerm).Split("{name}")[1].Split("{forfeit}")[0];
            var atCap = loc.GetTranslation(ChallengeText.CapReachedTerm).Split("{name}")[1];
            bool forfeitShown = false, capShown = false, tapOutShown = false;
            // Ends as soon as all three have been seen, or after 60 turns. Which cards come up is
            // left to the game, so the pictures carry the turn they were taken on.
            for (var turn = 1; turn <= 60 && !(forfeitShown && capShown && tapOutShown); turn++)
            {
                E.ClockRate = 6;
                yield return Until($"turn {turn} shows", () => E.FindControllers<GameScreen>().FirstOrDefault() is { } g && g.Turn == turn && g.CurrentChallenge != null && !g.TurnPending && PlayerDraw.LiveIn(E) == null, 60);
                E.ClockRate = 1;
                yield return Wait.RealSeconds(0.4);
                // Reads the text on the card itself, so the check covers what a player would see,
                // not just the rule behind it.
                var text = E.FindControllers<GameScreen>().First().ChallengeLabel.Text;
                if (!forfeitShown && text.Contains(instead, StringComparison.Ordinal))
                {
                    forfeitShown = true;
                    yield return Shot($"comfort-turn{turn:00}-not-drinking-card");
                }
                if (!capShown && text.Contains(atCap, StringComparison.Ordinal))
                {
                    capShown = true;
                    yield return Shot($"comfort-turn{turn:00}-cap-reached");
                }
                if (!tapOutShown && Live("editPlayerListButton") != null)
                {
                    tapOutShown = true;
                    Press("editPlayerListButton");
                    yield return Wait.RealSeconds(0.8);
                    Press("TapOutToggle");
                    yield return Shot("in-game-roster-tapped-out");
                    // The second press puts the player back in before the panel is closed, so the
                    // turns that follow run with the same four players.
                    Press("TapOutToggle");
                    Press("ValidButton");
                    yield return Wait.RealSeconds(0.6);
                }
                if (Live(ReviewPromptLayout.Name) is { } review)
                {
                    Press("NotNowButton", review);
                    yield return Wait.RealSeconds(0.6);
                }
                // The same way past a turn as in the first game: review prompt first, then Next,
                // then the like tip with a second Next if it stays. Leaving one out would hold the
                // game on this turn until the wait above times out.
                Press("NextQuestionButton");
                yield return Wait.RealSeconds(0.3);
                if (Live(LikeTipLayout.Name) is { } tip)
                {
                    Press("LikeOverlayButton", tip);
                    yield return Wait.RealSeconds(0.3);
                    if (Live(LikeTipLayout.Name) != null) Press("NextQuestionButton");
                }
            }
            // The forfeit and the cap must both come up within the turns played. The roster panel
            // has no such check; its own presses report a missing button.
            if (!forfeitShown) Failures.Add("no card gave a player not drinking a forfeit");
            if (!capShown) Failures.Add("nobody reached the cap");
        }

        /// <summary>
        /// Taken from the turn dealer, so the rating card is still recognised if that turn number
        /// changes there.
        /// </summary>
        private const int TurnDealerRatingTurn = Sipwheel.Game.Turns.TurnDealer.RatingTurn;
    }
}
