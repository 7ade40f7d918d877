using Sipwheel.Game.Screens.Roster;
using Sipwheel.Tests.Harness;
using static Sipwheel.Tests.Roster.RosterTests;

namespace Sipwheel.Tests.Roster;

/// <summary>The picker marks the avatar the player has and dims the ones the others have, which stay choosable.</summary>
public class AvatarPickerMarkTests
{
    private static string Choice(int n) => PickerContent + "/Avatar" + n;

    private static void AssertMarks(GameHarness h, int current, int[] others)
    {
        for (var n = 1; n <= RosterScreen.AvatarCount; n++)
        {
            var choice = h.Host.Find(Choice(n));
            Assert.True(choice.Find("Current")!.ActiveSelf == (n == current), $"avatar {n} marked: {choice.Find("Current")!.ActiveSelf}");
            Assert.True(others.Contains(n) && n != current ? choice.Opacity < 0.6f : choice.Opacity == 1f, $"avatar {n} opacity {choice.Opacity}");
            Assert.True(h.Host.IsTappable(Choice(n)), $"avatar {n} can be chosen");
        }
    }

    [Fact]
    public async Task The_picker_follows_the_player_it_was_opened_for()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        OpenRoster(h);
        foreach (var n in new[] { "Ann", "Bob", "Cy" }) h.Host.TypeInto(Field, n);
        var (ann, bob, cy) = (h.State.Players[0], h.State.Players[1], h.State.Players[2]);

        h.Host.Tap(Container + "/" + ann.UniqueId + "/AvatarButton");
        AssertMarks(h, ann.Avatar, [bob.Avatar, cy.Avatar]);

        // A taken avatar can still be chosen: two friends may want the same one, and a twelfth player needs one.
        h.Host.Tap(Choice(bob.Avatar));
        Assert.Equal(bob.Avatar, ann.Avatar);

        h.Host.Tap(Container + "/" + cy.UniqueId + "/AvatarButton");
        AssertMarks(h, cy.Avatar, [ann.Avatar, bob.Avatar]);
    }
}
