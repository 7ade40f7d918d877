using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Platform.Input;

namespace Sipwheel.Tests.Game;

/// <summary>A pad in the hand of a group in front of a television: packs, turns, likes and the way back.</summary>
[Collection(GameServiceCollection.Name)]
public class GamepadTests(GameService service)
{
    [Fact]
    public async Task An_evening_plays_from_the_pad_once_the_names_are_in()
    {
        await using var t = GameTable.Start(service);
        var h = t.H.Host;
        var engine = t.H.Engine;
        t.SelectPacks(2);
        foreach (var name in new[] { "Ann", "Bob" })
        {
            h.Type(name);
            h.PressKey(Key.Enter);
        }
        // A on the empty name field is Play.
        h.PressPad(PadButton.A);
        h.RunUntil(() => engine.CurrentScreen == ScreenNames.Level, GameTable.Limit, "the pack screen opens");
        h.RunSeconds(0.7);

        // The d-pad brings the focus onto a pack; A toggles it.
        HashSet<int> selection()
        {
            var chosen = engine.FindControllers<PackSelectionScreen>().Single().Selection;
            return chosen.Packs.Where(chosen.IsTicked).Select(c => c.CategoryId).ToHashSet();
        }
        var before = selection();
        for (var i = 0; i < 40 && engine.KeyboardFocus?.Name.StartsWith("Cat_", StringComparison.Ordinal) != true; i++)
            h.PressPad(PadButton.Down);
        h.PressPad(PadButton.A);
        var after = selection();
        Assert.Single(after.Except(before).Concat(before.Except(after)));
        if (after.Count == 0) h.PressPad(PadButton.A);

        // Down to "Let's go", then A.
        for (var i = 0; i < 40 && engine.KeyboardFocus?.Name != "PlayButton"; i++) h.PressPad(PadButton.Down);
        Assert.Equal("PlayButton", engine.KeyboardFocus?.Name);
        h.PressPad(PadButton.A);
        h.RunUntil(() => engine.CurrentScreen == ScreenNames.Game, GameTable.Limit, "the game opens");

        // A is Next, Up a like, Down a dislike, B the way back.
        t.RunToTurn(1);
        h.PressPad(PadButton.A);
        t.RunToTurn(2);
        h.PressPad(PadButton.Up);
        t.RunToTurn(3, limit: 3);
        h.PressPad(PadButton.Down);
        t.RunToTurn(4, limit: 3);
        Assert.Equal(1, t.H.Prefs.GetInt("ChallengeLiked"));
        Assert.Equal(1, t.H.Prefs.GetInt("ChallengeDislike"));
        // B asks "End the game?", A ends, B on the recap is Done.
        h.PressPad(PadButton.B);
        h.RunFrames(1);
        h.PressPad(PadButton.A);
        h.RunFrames(1);
        h.PressPad(PadButton.B);
        h.RunUntil(() => engine.CurrentScreen == ScreenNames.Level, GameTable.Limit, "back to the packs");
        Assert.Empty(t.H.HookFailures);
    }
}
