/*
 * Tests the roster's not-drinking toggle, the sip cap button and the tap-out toggle of the in-game
 * panel. They differ in how long they last: not drinking is written with the player in the roster
 * file, the cap goes into the prefs, and a tap-out lives only in State.Comfort. The tests tap the
 * controls, then read the icon, the notice text and the stored state, and open a second harness on
 * the same data directory where a setting has to survive.
 */
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Layout;

namespace Sipwheel.Tests.Roster;

/// <summary>The roster's not-drinking toggles, the group's cap, and tapping out on the in-game panel.</summary>
public class RosterComfortTests
{
    private const string Cap = "Safe/PanelPlayerList/SipCapButton";

    private static GameHarness Offline(string? dataDir = null) => GameHarness.Against(GameHarness.UnreachableUrl(), dataDir);

    private static Element Toggle(Element entry, string name) => entry.Find(name)!;

    /// <summary>
    /// A toggle holds two icons, and exactly the "on" one must show. One that showed both, or
    /// neither, counts as not lit.
    /// </summary>
    private static bool Lit(Element toggle) => toggle.Find("IconOn")!.ActiveSelf && !toggle.Find("Icon")!.ActiveSelf;

    [Fact]
    public async Task The_not_drinking_toggle_is_kept_in_the_roster_file_and_shown_lit_when_the_roster_opens_again()
    {
        var dir = GameHarness.NewDataDir();
        File.WriteAllText(Path.Combine(dir, "PlayersList.json"),
            "{\"array\":[{\"name\":\"Ann\",\"id_character\":1,\"unique_id\":\"1111111111111111111\"},{\"name\":\"Bob\",\"id_character\":2,\"unique_id\":\"2222222222222222222\"}]}");
        await using (var h = Offline(dir))
        {
            RosterTests.OpenRoster(h);
            var bob = RosterTests.Entries(h)[1];
            Assert.False(Lit(Toggle(bob, "NotDrinkingToggle")));
            h.Host.Tap(Toggle(bob, "NotDrinkingToggle"));
            Assert.True(Lit(Toggle(bob, "NotDrinkingToggle")));
            // The notice says in words what the icon shows.
            Assert.Equal("Bob is not drinking: forfeits instead of sips", h.Host.Find("Safe/PanelPlayerList/RosterNotice/Text").Require<Label>().PlainText);
            Assert.Equal([false, true], h.State.Players.Select(p => p.NotDrinking));
            // The closing brace belongs to the check: it shows that the flag is the last key
            // written for Bob.
            Assert.Contains("\"unique_id\":\"2222222222222222222\",\"not_drinking\":true}", RosterTests.RosterFile(h));
            // The roster screen has no tap-out: that is for a game under way.
            Assert.Null(bob.Find("TapOutToggle"));
        }

        await using (var h = Offline(dir))
        {
            RosterTests.OpenRoster(h);
            var entries = RosterTests.Entries(h);
            Assert.Equal([false, true], entries.Select(e => Lit(Toggle(e, "NotDrinkingToggle"))));
            // Off again by the keyboard: Tab to the toggle, Space presses it.
            for (var i = 0; i < 20 && h.Engine.KeyboardFocus?.Name != "NotDrinkingToggle" | h.Engine.KeyboardFocus?.Parent != entries[1]; i++) h.Host.PressKey(Key.Tab);
            // The loop gives up after 20 Tabs, so an unreachable toggle fails here instead of
            // hanging. It compares the parent too, because Ann's toggle has the same name as
            // Bob's.
            Assert.Same(Toggle(entries[1], "NotDrinkingToggle"), h.Engine.KeyboardFocus);
            h.Host.PressKey(Key.Space);
            Assert.False(h.State.Players[1].NotDrinking);
            // Off is written by leaving the key out, so the file again looks like that of a player
            // who never used the toggle.
            Assert.DoesNotContain("not_drinking", RosterTests.RosterFile(h));
        }
    }

    [Fact]
    public async Task The_cap_button_steps_through_the_caps_names_the_one_chosen_and_keeps_it()
    {
        var dir = GameHarness.NewDataDir();
        await using (var h = Offline(dir))
        {
            RosterTests.OpenRoster(h);
            string Caption() => h.Host.Find(Cap + "/Text").Require<Label>().PlainText;
            // The caption before the first tap is taken too, so three taps give four captions.
            var captions = new List<string> { Caption() };
            for (var i = 0; i < 3; i++)
            {
                h.Host.Tap(Cap);
                captions.Add(Caption());
            }
            Assert.Equal(["Sip cap: off", "Sip cap: 10 an hour", "Sip cap: 15 an hour", "Sip cap: 20 an hour"], captions);
            Assert.Equal(20, h.State.Comfort.Cap);
            Assert.Equal(20, h.Prefs.GetInt(SipComfort.CapKey));
        }
        // The cap is there without opening the roster, so it is read from the prefs when the game
        // starts or when it is asked for.
        await using (var h = Offline(dir))
            Assert.Equal(20, h.State.Comfort.Cap);
    }

    /// <summary>
    /// Every caption of the cap, and the notices of the toggles for a name at the letter limit, in every language,
    /// fit in both shapes and read from across the room.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    [InlineData("German")]
    [InlineData("Spanish")]
    [InlineData("Italian")]
    [InlineData("Dutch")]
    [InlineData("Polish")]
    [InlineData("Russian")]
    public async Task The_cap_caption_and_the_toggle_notices_fit_in_every_language_and_both_shapes(string language)
    {
        await using var h = Offline();
        h.Localization.CurrentLanguage = language;
        // As many letters as a name may have, all of them the wide W, to make the notices about as
        // long as they can get.
        var longName = new string('W', Sipwheel.Game.Screens.Roster.RosterScreen.NameLimit);
        // Problems are gathered and reported together at the end, so one run lists them for both
        // shapes and all captions.
        var faults = new List<string>();
        void Check(string within, string what)
        {
            WindowShapeTests.Settle(h);
            // Without this check a caption or notice that never appeared could pass as one that
            // fits.
            Assert.True(h.Host.Find(within).ActiveInHierarchy, $"{what} not shown");
            // The minimum letter size applies only to the landscape window; portrait passes 0 and
            // is checked for fit alone.
            var landscape = h.Engine.Shape == WindowShape.Landscape;
            faults.AddRange(TextLayoutCheck.Problems(h.Engine, h.Host.Find(within), landscape ? WindowShapeTests.ReadablePixels : 0).Select(p => $"{h.Engine.WindowSize} {what}: {p}"));
        }
        foreach (var size in new[] { new System.Numerics.Vector2(1280, 720), new System.Numerics.Vector2(540, 960) })
        {
            h.Engine.SetWindowSize(size);
            // Set afresh for each window size, because the toggles of the round before have
            // changed the players. It is saved as well, so that memory and file agree when the
            // roster opens.
            h.State.Players = [new() { Name = longName, Avatar = 1, UniqueId = "1111111111111111111" }, new() { Name = "Bob", Avatar = 2, UniqueId = "2222222222222222222" }];
            h.State.SavePlayers();
            RosterTests.OpenRoster(h);
            for (var i = 0; i < SipComfort.CapChoices.Length; i++)
            {
                // Checked before the tap, so that the caption shown at the start is covered too.
                Check(Cap, "cap");
                h.Host.Tap(Cap);
            }
            // Two taps, because switching on and switching off each give a notice of their own.
            for (var i = 0; i < 2; i++)
            {
                h.Host.Tap(Toggle(RosterTests.Entries(h)[0], "NotDrinkingToggle"));
                Check("Safe/PanelPlayerList/RosterNotice", "not drinking notice");
            }

            InGameRosterTests.Open(h, longName, "Bob");
            h.Host.Tap(InGameRosterTests.Edit);
            // The panel has to finish sliding open before its toggles can be tapped.
            WindowShapeTests.Settle(h);
            for (var i = 0; i < 2; i++)
            {
                h.Host.Tap(Toggle(RosterTests.Entries(h, InGameRosterTests.Container)[0], "TapOutToggle"));
                Check(InGameRosterTests.Panel + "/RosterNotice", "tap-out notice");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public async Task On_the_game_panel_a_player_taps_out_and_back_in_without_it_being_kept()
    {
        await using var h = Offline();
        InGameRosterTests.Open(h, "Ann", "Bob");
        h.Host.Tap(InGameRosterTests.Edit);
        h.Host.RunFrames(60);
        var ann = RosterTests.Entries(h, InGameRosterTests.Container)[0];
        var tapOut = Toggle(ann, "TapOutToggle");
        Assert.True(tapOut.ActiveInHierarchy);
        h.Host.Tap(tapOut);
        Assert.True(Lit(tapOut));
        Assert.Equal("Ann tapped out: forfeits from now on", h.Host.Find(InGameRosterTests.Panel + "/RosterNotice/Text").Require<Label>().PlainText);
        Assert.True(h.State.Comfort.TappedOut(h.State.Players[0]));
        // The tap-out is held in Comfort by player and leaves the player's own flag alone, which
        // is what keeps it out of the roster file.
        Assert.False(h.State.Players[0].NotDrinking);
        Assert.False(h.State.Comfort.Drinks(h.State.Players[0], 2));
        h.Host.Tap(tapOut);
        Assert.False(Lit(tapOut));
        // Tapping back in restores drinking at once, as nothing but the tap-out stood in the way.
        Assert.True(h.State.Comfort.Drinks(h.State.Players[0], 2));
        // The panel's not-drinking toggle is the roster's own, kept with it.
        h.Host.Tap(Toggle(ann, "NotDrinkingToggle"));
        Assert.True(h.State.Players[0].NotDrinking);
    }
}
