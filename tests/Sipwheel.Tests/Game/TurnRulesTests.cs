/*
 * Plays whole games headlessly through a GameTable and checks how turns start, what interrupts or
 * delays them, and what each one records. The usual path is to start a table on the shared
 * service, open packs with named players, wait for a numbered turn with RunToTurn, then act by tap
 * or key and read the result back. The results come from the table's turn list, the stored
 * preferences, the recorded analytics and the log. Asking for a turn only makes it pending, so
 * frames must run before its card can be checked.
 */
using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Turns;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Text;

namespace Sipwheel.Tests.Game;

/// <summary>
/// The GameService comes from the xUnit collection, so tests in that collection share one service
/// and do not run in parallel with each other. The table, with its game state, is started anew in
/// each test.
/// </summary>
[Collection(GameServiceCollection.Name)]
public class TurnRulesTests(GameService service)
{
    private const string RosterPanel = "InGameRoster/Safe/PanelPlayerList";
    private const string RosterEntries = RosterPanel + "/Scroll View/Viewport/PlayerContainer";

    /// <summary>
    /// A counter that was never written reads as 0, so a test can expect "none" without first
    /// checking for the key.
    /// </summary>
    private static int Pref(GameTable t, string key) => t.H.Prefs.HasKey(key) ? t.H.Prefs.GetInt(key) : 0;

    /// <summary>
    /// Counts the entries noted as seen over all packs. Distinct keeps a key shared by two
    /// categories from being counted twice, and a stored "4/9/12" counts as 3.
    /// </summary>
    private static int SeenCount(GameTable t) =>
        t.H.State.Categories.Select(c => ChallengeSelection.SeenKey(c.CategoryId)).Distinct()
            .Where(t.H.Prefs.HasKey).Sum(k => t.H.Prefs.GetString(k).Split('/').Length);

    /// <summary>
    /// Takes the events from index "from" on; the caller notes Events.Count before the step it
    /// wants to watch.
    /// </summary>
    private static List<string> AnalyticsSince(GameTable t, int from) => t.H.Analytics.Events.Skip(from).Select(e => e.Name).ToList();

    /// <summary>
    /// The test reads these labels: the start picks the first ask and the end picks the second, so
    /// "space then tap" is Space, then a tap on Next during the draw.
    /// </summary>
    public static TheoryData<string> SecondAsks => new() { "tap then space", "space then enter", "space then tap" };

    [Theory]
    [MemberData(nameof(SecondAsks))]
    public async Task A_second_ask_for_a_turn_during_the_draw_counts_no_turn(string asks)
    {
        await using var t = GameTable.Start(service);
        // Packs without countdowns: Space always asks for a turn.
        t.Open([1, 2], "Ann", "Bob", "Cleo");
        t.RunToTurn(1);
        var seen = SeenCount(t);
        // A card for everyone comes without a draw: on to a turn that draws its players.
        var draws = ChallengeText.IsAllPlayers(t.Game.MainPlayer!) ? 0 : 1;
        var turn = 1;
        // Asks for turns until one is caught in the middle of its draw. A turn that starts without
        // a draw is already finished here, so it stays counted in "turn" and the loop asks again.
        while (true)
        {
            if (asks.StartsWith("tap")) t.Tap(GameTable.Next); else t.Press(Key.Space);
            Assert.True(t.Game.TurnPending);
            turn++;
            // Either outcome ends the wait: a live draw, or a pending flag that cleared because
            // the card needed no draw.
            t.H.Host.RunUntil(() => PlayerDraw.LiveIn(t.H.Engine) != null || !t.Game.TurnPending, GameTable.Limit, $"turn {turn} starts");
            if (PlayerDraw.LiveIn(t.H.Engine) != null) break;
            Assert.True(turn < 20, "no turn drew its players");
        }
        // Adds the draw now on screen to the one turn 1 may have had; the turns passed in the loop
        // had none.
        draws++;
        if (asks.EndsWith("tap")) t.Tap(GameTable.Next);
        else t.Press(asks.EndsWith("enter") ? Key.Enter : Key.Space);
        t.RunToTurn(turn);
        // Extra time after the turn is up, so that a second ask that had been queued would show as
        // one turn too many.
        t.H.Host.RunSeconds(2);

        Assert.Equal(turn, t.Game.Turn);
        // The list must be exactly 1, 2, up to turn, which catches a skipped or repeated number as
        // well as an extra turn.
        Assert.Equal(Enumerable.Range(1, turn), t.Turns.Select(x => x.Turn));
        Assert.Equal(turn, Pref(t, "TotalChallengeCount"));
        Assert.Equal(draws, Pref(t, "Room_Scene_opened"));
        // The first count was taken with turn 1 already dealt, so only the later turns add to it:
        // at turn 3 it has grown by 2.
        Assert.Equal(seen + turn - 1, SeenCount(t));
    }

    [Fact]
    public async Task Leaving_during_the_draw_removes_it_and_nothing_acts_afterwards()
    {
        await using var t = GameTable.Start(service);
        t.Open([1, 2], "Ann", "Bob");
        t.RunToTurn(1);
        t.Press(Key.Space);
        Assert.True(t.Game.TurnPending);
        // A card for everyone comes without a draw: on to a turn that has one.
        t.RunToDraw();
        // Taken while the draw is still up, before its turn is listed. An equal count at the end
        // proves that the abandoned turn never arrived.
        var shown = t.Turns.Count();
        // Leaving takes three keys in this order: Escape asks, Enter confirms and brings the
        // recap, and Escape closes the recap. The frames between them let each panel appear before
        // the next key.
        t.Press(Key.Escape);
        t.H.Host.RunFrames(3);
        Assert.True(t.H.Host.Find("EndGame/Prompt").ActiveInHierarchy, "asked");
        t.Press(Key.Enter);
        t.H.Host.RunFrames(3);
        Assert.True(t.H.Host.Find("EndGame/Recap").ActiveInHierarchy, "recap");
        t.Press(Key.Escape);
        // Runs well past the exit, so that anything the draw had left scheduled would act now and
        // fail the checks below.
        t.H.Host.RunSeconds(8);

        Assert.Equal(ScreenNames.Level, t.H.Engine.CurrentScreen);
        Assert.Equal(shown, t.Turns.Count());
        Assert.True(PlayerDraw.LiveIn(t.H.Engine) == null || PlayerDraw.LiveIn(t.H.Engine).Element.IsDestroyed);
        // Searches the whole element tree as well, since a leftover draw could exist without being
        // the one LiveIn returns.
        Assert.DoesNotContain(t.H.Engine.Root.SelfAndDescendants(), e => e.Controller is PlayerDraw && !e.IsDestroyed);
        Assert.Equal(1f, t.H.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The two controls that are tapped to leave while time stands still.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { GameTable.Close, GameTable.Tag };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public async Task Leaving_while_a_countdown_is_paused_sets_time_going_again(string wayOut)
    {
        await using var t = GameTable.Start(service);
        t.Open([0], "Ann", "Bob", "Cleo");
        // Not every card of this pack is timed, so turns are played until one brings the timer
        // overlay. The bound of 200 makes the test fail rather than loop for ever.
        for (var n = 1; ; n++)
        {
            t.RunToTurn(n);
            if (t.TimerOverlay != null) break;
            Assert.True(n < 200, "a timed challenge comes up");
            t.MoveOn();
        }
        t.Press(Key.Space);
        t.Press(Key.P);
        Assert.Equal(0f, t.H.Engine.Time.TimeScale);

        t.Tap(wayOut);
        t.EndAndLeave();
        t.H.Host.RunFrames(2);

        Assert.Equal(ScreenNames.Level, t.H.Engine.CurrentScreen);
        // The time scale belongs to the engine, not to the game screen, so a 0 left behind would
        // go on holding time still on the pack screen.
        Assert.Equal(1f, t.H.Engine.Time.TimeScale);
    }

    [Fact]
    public async Task The_like_tip_comes_at_the_second_turn_of_the_first_game_only_and_leaves_no_trace()
    {
        // This table starts with the tip unseen, so that the tip can come up at all.
        await using var t = GameTable.Start(service, tipSeen: false);
        t.Open([2], "Ann", "Bob");
        t.RunToTurn(1);
        t.Tap(GameTable.Next);
        t.H.Host.RunUntil(() => t.H.Host.IsTappable("TipsLike/Safe/DisLikeOverlayButton"), GameTable.Limit, "the tip shows");
        // The tip holds the second turn back, yet its key is already stored while it shows, before
        // anyone closes it.
        Assert.Equal(1, t.Game.Turn);
        Assert.Equal(1, t.H.Prefs.GetInt(GameScreen.TipsLikeKey));
        // Next under the tip does nothing; the tip's own button starts the turn.
        t.Tap(GameTable.Next);
        t.H.Host.RunFrames(3);
        Assert.Equal(1, t.Game.Turn);

        t.Tap("TipsLike/Safe/DisLikeOverlayButton");
        t.RunToTurn(2);
        // The tip's button must only close the tip: neither a verdict event nor a stored dislike
        // may come from it.
        Assert.DoesNotContain(t.H.Analytics.Events, e => e.Name is "ChallengeDislike" or "ChallengeLiked");
        Assert.False(t.H.Prefs.HasKey(ChallengeSelection.DislikedKey(2)));

        // The second game runs on the same preferences, so the stored key alone must keep the tip
        // away when turn 2 comes.
        t.Press(Key.Escape);
        t.EndAndLeave();
        t.H.Host.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Level, GameTable.Limit);
        t.EnterGame();
        t.RunToTurn(1);
        t.MoveOn();
        t.RunToTurn(2);
        Assert.Null(t.H.Host.FindOrNull("TipsLike"));
    }

    [Fact]
    public async Task A_team_fight_waits_for_both_names_and_deals_without_a_draw()
    {
        await using var t = GameTable.Start(service);
        t.Open([3], "Ann", "Bob", "Cleo", "Dan");
        var h = t.H.Host;
        // Time passes without input to show that the first turn waits for the names and does not
        // start by itself.
        h.RunSeconds(3);
        Assert.True(h.Find("TeamFightName").ActiveSelf);
        Assert.False(h.IsTappable("TeamFightName/background/ValidTeamButton"));
        Assert.Equal(0, t.Game.Turn);

        // No field is tapped first: typing reaches the first name field because it already has the
        // focus, and Enter then moves the focus to the second.
        h.Type("Red");
        h.PressKey(Key.Enter);
        Assert.True(h.Find("TeamFightName/background/fieldTeamName2").Get<TextField>()!.IsFocused);
        Assert.False(h.IsTappable("TeamFightName/background/ValidTeamButton"));
        h.RunSeconds(2);
        Assert.Equal(0, t.Game.Turn);

        // A name that is itself a markup tag, so the turns below also show that names are not read
        // as markup.
        h.Type("<b>");
        h.PressKey(Key.Enter);
        t.RunToTurn(1);
        Assert.False(h.Find("TeamFightName").ActiveSelf);
        // Turns 2 to 6 take in both orders of the teams: turn 3 expects "<b>" for the first
        // placeholder and turn 4 expects "Red".
        for (var n = 2; n <= 6; n++)
        {
            t.MoveOn();
            t.RunToTurn(n);
            var shown = t.H.Host.Find(GameTable.Label).Get<Label>()!;
            var question = t.Game.CurrentChallenge!.Question;
            // Odd turns name team 2 first: "{Player1}" is the typed "<b>", shown as typed.
            if (question.Contains("{Player1}")) Assert.Contains(n % 2 == 1 ? "<b>" : "Red", shown.PlainText);
            // Had the typed "<b>" been taken as a tag, the text after it would parse as bold.
            Assert.DoesNotContain(RichText.Parse(shown.Text), s => s.Bold);
        }
        Assert.DoesNotContain(t.H.Analytics.Events, e => e.Name == "Room_Scene_opened");
    }

    /// <summary>
    /// The names hold opening and closing tags that could change the text after them or end the
    /// markup around them if they were inserted raw.
    /// </summary>
    [Theory]
    [InlineData("<b>", "</color>")]
    [InlineData("<size=300%>Zed", "Amy</b>")]
    public async Task Typed_names_show_as_typed_and_leave_the_markup_around_them(string first, string second)
    {
        await using var t = GameTable.Start(service);
        t.Open([5], first, second);
        var named = 0;
        for (var n = 1; n <= 30; n++)
        {
            t.RunToTurn(n);
            var label = t.H.Host.Find(GameTable.Label).Get<Label>()!;
            // Parses the label as markup and joins the spans, which gives the text as the players
            // read it. A name must survive in it whole, and no "noparse" may become visible.
            var spans = RichText.Parse(label.Text);
            var plain = string.Concat(spans.Select(s => s.Text));
            if (plain.Contains(first) || plain.Contains(second)) named++;
            Assert.DoesNotContain("noparse", plain);
            Assert.All(spans, s => Assert.Equal(1f, s.SizeFactor));
            Assert.All(spans, s => Assert.False(s.Bold));
            t.MoveOn();
        }
        // Some cards name nobody, so a turn without a name is allowed. The minimum keeps the test
        // from passing when names hardly ever appear.
        Assert.True(named > 10, $"names shown in {named} of 30 turns");
    }

    public static TheoryData<int> SmallRosters => new() { 1, 0 };

    /// <summary>
    /// Cuts the roster to one player or none in the middle of a game, then plays sixty turns to see
    /// that each text is still filled in.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmallRosters))]
    public async Task With_fewer_than_two_players_the_text_names_someone_or_everyone_and_no_turn_waits(int left)
    {
        await using var t = GameTable.Start(service);
        t.Open([5, 1], "Ann", "Bob");
        var start = 1;
        t.RunToTurn(start);
        // The roster button hides while a countdown is up.
        while (t.TimerOverlay != null)
        {
            // Each skipped timed turn moves "start" on, so the numbers used below follow the turn
            // really reached.
            t.MoveOn();
            t.RunToTurn(++start);
        }
        var h = t.H.Host;
        h.Tap("editPlayerListButton");
        h.RunSeconds(1);
        // The panel keeps two players, so the roster is cut here: the dealer must still cope with fewer.
        t.H.State.Players.RemoveRange(left, t.H.State.Players.Count - left);
        h.Tap(RosterPanel + "/ValidButton");
        h.RunSeconds(1);
        // Closing the panel must not have put the removed players back, or the turns below would
        // prove nothing.
        Assert.Equal(left, t.H.State.Players.Count);

        var someone = t.H.Localization.GetTranslation(ChallengeText.SomeoneTerm);
        var everyone = t.H.Localization.GetTranslation(ChallengeText.EveryoneTerm);
        bool sawSomeone = false, sawEveryone = false;
        // With start at 3 this plays turns 4 to 63, enough for cards with one and with two
        // placeholders to come up.
        for (var n = start + 1; n <= start + 60; n++)
        {
            t.MoveOn();
            t.RunToTurn(n);
            var g = t.Game;
            Assert.Null(g.SecondPlayer);
            if (left == 0) Assert.True(ChallengeText.IsAllPlayers(g.MainPlayer!));
            var text = t.Shown;
            Assert.DoesNotContain("{Player", text);
            Assert.DoesNotContain("ALL_PLAYERS", text);
            sawSomeone |= text.Contains(someone);
            sawEveryone |= text.Contains(everyone);
            // A time scale of 1 on each turn shows that no card has left the game's time stopped.
            Assert.Equal(1f, t.H.Engine.Time.TimeScale);
        }
        Assert.True(sawSomeone, "a challenge for two named the player on the left");
        if (left == 0) Assert.True(sawEveryone, "a challenge for one named everyone");
    }

    public static TheoryData<string> Kinds => new() { "category", "team fight", "own", "rating" };

    /// <summary>
    /// Compares the events of one chosen turn with the exact list expected, so a missing, extra or
    /// misplaced event fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Each_kind_of_turn_reports_its_events_in_order(string kind)
    {
        await using var t = GameTable.Start(service);
        t.SelectPacks(kind == "team fight" ? [3] : [2]);
        t.EnterRoster("Ann", "Bob", "Cleo", "Dan");
        if (kind == "own") t.AddOwnChallenges("Our own: a toast to {Player1}");
        // Noted before the game opens, so that the events of turn 1 fall inside the window; those
        // of the screens opening are filtered out further down.
        var atStart = t.H.Analytics.Events.Count;
        t.EnterGame();
        if (kind == "team fight")
        {
            t.H.Host.Type("Red"); t.Press(Key.Enter);
            t.H.Host.Type("Blue"); t.Press(Key.Enter);
        }
        // A table with an own challenge shows it at turn 5, and the rating card comes at turn 10;
        // the other kinds are there from turn 1.
        var turn = kind switch { "own" => 5, "rating" => 10, _ => 1 };
        var before = atStart;
        for (var n = 1; n < turn; n++)
        {
            t.RunToTurn(n);
            // Moved up at each earlier turn, just before Next is tapped. For "own" the last value
            // is taken at turn 4, so only the events of turn 5 remain.
            before = t.H.Analytics.Events.Count;
            t.Tap(GameTable.Next);
        }
        t.RunToTurn(turn);
        var events = AnalyticsSince(t, before).Where(e => e is not ("Scene_Game_Opened" or "OwnQuestionAmount" or "VIP_PackSelected" or "VIP_Pack_selected_count" or "Scene_Level_Opened")).ToList();

        // A team-fight card and a card for everyone come without a draw.
        var drawless = kind == "team fight" || ChallengeText.IsAllPlayers(t.Game.MainPlayer!);
        var expected = drawless ? new[] { "TotalChallengeCount" } : new[] { "Room_Scene_opened", "TotalChallengeCount" };
        Assert.Equal(expected, events);
        var (shownTurn, shownKind, id) = t.Turns.Last();
        Assert.Equal(turn, shownTurn);
        // A card from a pack is listed under its category id as text, while own and rating cards
        // have a word for their kind and -1 as id.
        Assert.Equal(kind switch { "own" => "own", "rating" => "rating", "team fight" => "3", _ => "2" }, shownKind);
        Assert.Equal(kind is "own" or "rating" ? -1 : t.Game.CurrentChallenge!.Id, id);
        Assert.Equal(kind == "rating", t.H.Host.IsTappable("Safe/RateUsButton"));
        Assert.Equal(kind is "category" or "team fight", t.H.Host.IsTappable(GameTable.Like));
        Assert.Equal(kind is "category" or "team fight", t.H.Host.Find(GameTable.Tag).ActiveSelf);
    }

    [Fact]
    public async Task The_rating_card_and_the_review_prompt_come_once_and_never_after_rating()
    {
        await using var t = GameTable.Start(service);
        t.Open([2], "Ann", "Bob");
        var rate = t.H.Localization.GetTranslation("Game/txtdarerate");
        for (var n = 1; n <= 19; n++)
        {
            t.RunToTurn(n);
            Assert.Equal(n == 10, t.Turns.Last().Kind == "rating");
            if (n == 10)
            {
                Assert.StartsWith(rate, t.Shown);
                Assert.InRange(t.Shown[^1], '1', '5');
                Assert.True(t.H.Host.IsTappable("Safe/RateUsButton"));
            }
            // Turn 19 is not moved on from, because the review prompt is expected over it.
            if (n < 19) t.MoveOn();
        }
        Assert.True(t.H.Host.IsTappable("ReviewPrompt/Panel/RateButton"));
        t.Press(Key.Enter);
        Assert.Equal(new[] { "https://sipwheel.example/store" }, t.H.Outside.OpenedUrls);
        Assert.Null(t.H.Host.FindOrNull("ReviewPrompt"));

        // A later game on the same device: neither the card nor the prompt again.
        t.Press(Key.Escape);
        t.EndAndLeave();
        t.H.Host.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Level, GameTable.Limit);
        // Clears the marks that the card and the prompt were already shown, so that only the fact
        // of having rated can hold them back. Twenty turns then pass both points, 10 and 19.
        t.H.Prefs.DeleteKey(TurnDealer.RatingCardKey);
        t.H.Prefs.DeleteKey(TurnDealer.ReviewAskedKey);
        t.EnterGame();
        for (var n = 1; n <= 20; n++)
        {
            t.RunToTurn(n);
            Assert.NotEqual("rating", t.Turns.Last().Kind);
            Assert.Null(t.H.Host.FindOrNull("ReviewPrompt"));
            t.MoveOn();
        }
    }

    [Fact]
    public async Task A_disliked_challenge_is_never_dealt_again_in_later_games()
    {
        await using var t = GameTable.Start(service);
        t.Open([2], "Ann", "Bob", "Cleo");
        t.RunToTurn(1);
        var disliked = t.Turns.Single().Id;
        t.Press(Key.Down);
        // An untimed challenge moves on by itself a second later.
        t.RunToTurn(2, limit: 3);
        Assert.Equal(disliked.ToString(CultureInfo.InvariantCulture), t.H.Prefs.GetString(ChallengeSelection.DislikedKey(2)));
        Assert.Equal(1, Pref(t, "ChallengeDislike"));

        t.Press(Key.Escape);
        t.EndAndLeave();
        t.H.Host.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Level, GameTable.Limit);
        // Notes how many turns are listed so far, so that the first game, which did deal the
        // disliked card, is left out of the check.
        var from = t.TurnLines;
        t.EnterGame();
        for (var n = 1; n <= 100; n++)
        {
            t.RunToTurn(n);
            t.MoveOn();
        }
        var later = t.Turns.Skip(from).ToList();
        Assert.Equal(100, later.Count);
        Assert.DoesNotContain(later, x => x.Id == disliked);
    }

    /// <summary>
    /// Changes the loaded packs in memory to reach two cases: a colour index without a colour, and
    /// packs that run empty during a game.
    /// </summary>
    [Fact]
    public async Task Packs_with_nothing_to_deal_send_the_group_back_with_a_notice_and_a_stray_colour_takes_the_first()
    {
        await using var t = GameTable.Start(service);
        t.SelectPacks(1, 2);
        t.EnterRoster("Ann", "Bob");
        var truth = t.H.State.Categories.First(c => c.CategoryId == 2);
        // With pack 1 empty from the start, each card has to come from pack 2, whose colour index
        // is out of range throughout.
        t.H.State.Categories.First(c => c.CategoryId == 1).Challenges.Clear();
        foreach (var c in truth.Challenges) c.BackgroundIndex = 99;
        t.EnterGame();
        t.RunToTurn(1);
        Assert.Equal(Color0(), t.H.Host.Find("Background").Get<Image>()!.Color);
        Assert.Contains("No background colour 99; the first colour is used", t.H.Log.Lines);

        truth.Challenges.Clear();
        t.MoveOn();
        t.H.Host.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Level, GameTable.Limit, "back to the packs");
        t.H.Host.RunFrames(2);
        Assert.Contains(t.H.Log.Lines, l => l.StartsWith("No challenge to deal"));
        Assert.True(t.H.Host.FindOrNull("GameNotice")?.ActiveInHierarchy);
        // The deal that found nothing must not be listed as a turn, so only turn 1 remains.
        Assert.Single(t.Turns);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_verdict_plays_the_feedback_rise_then_shrink_and_an_untimed_challenge_moves_on_a_second_later(bool like)
    {
        await using var t = GameTable.Start(service);
        t.Open([2], "Ann", "Bob");
        t.RunToTurn(1);
        var h = t.H.Host;
        var anim = t.Game.LikeFeedback;
        // A like plays to the right at its normal scale; a dislike plays to the left with a
        // negative scale on both axes, which turns the thumb upside down.
        var x = like ? 70f : -70f;
        var s = like ? 1f : -1f;

        t.Tap(like ? GameTable.Like : GameTable.Dislike);
        Assert.False(h.Find(GameTable.LikePanel).ActiveSelf);
        Assert.True(anim.BackdropShown);
        // Half a second in, the thumb is still rising; the ranges below leave room for frame
        // timing and easing.
        h.RunSeconds(0.5);
        var mid = anim.Thumb.Element.Rect;
        Assert.Equal(x, mid.AnchoredPosition.X, 3);
        // Up is negative y on the canvas: halfway up from 100 to 600.
        Assert.InRange(-mid.AnchoredPosition.Y, 300f, 420f);
        Assert.InRange(mid.Scale.X * s, 1.4f, 1.7f);
        Assert.Equal(mid.Scale.X, mid.Scale.Y, 3);
        Assert.Equal(1, t.Game.Turn);

        // The limit leaves half a second of slack over the one-second delay, and the wait after it
        // lets the shrink finish.
        t.RunToTurn(2, limit: 1.5);
        h.RunSeconds(0.8);
        Assert.False(anim.BackdropShown);
        Assert.Equal(new System.Numerics.Vector2(x, -600), anim.Thumb.Element.Rect.AnchoredPosition);
        Assert.Equal(System.Numerics.Vector2.Zero, anim.Thumb.Element.Rect.Scale);
        Assert.Equal(like ? 1 : 0, Pref(t, "ChallengeLiked"));
        Assert.Equal(like ? 0 : 1, Pref(t, "ChallengeDislike"));
    }

    /// <summary>
    /// The first entry of the colour table, which the game falls back to for an unknown index.
    /// </summary>
    private static Platform.Rendering.Color Color0() => Platform.Rendering.Color.FromHex(BackgroundColors.Hex[0]);
}
