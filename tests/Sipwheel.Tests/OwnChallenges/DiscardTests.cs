using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Game;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>Escape on a changed draft asks before it throws the draft away.</summary>
[Collection(GameServiceCollection.Name)]
public class DiscardTests(GameService service)
{
    // A saved text to edit ("" writes a new one), what is typed, then the steps: E Escape, N Enter, K tap
    // "keep editing", D tap "discard"; whether the editor is then open and whether it is asking.
    public static TheoryData<string, string, string, bool, bool> Steps => new()
    {
        { "", "Cheers", "E", true, true },
        { "", "Cheers", "EE", true, false },
        { "", "Cheers", "EK", true, false },
        { "", "Cheers", "EN", false, false },
        { "", "Cheers", "ED", false, false },
        { "", "Cheers", "EKE", true, true },
        { "", "Cheers", "EKED", false, false },
        // Unchanged: Escape closes as it always did.
        { "", "", "E", false, false },
        { "", "   ", "E", false, false },
        { "Toast the host", "", "E", false, false },
        { "Toast the host", " twice", "E", true, true },
        { "Toast the host", " twice", "EN", false, false },
        { "Toast the host", " twice", "EE", true, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task Escape_on_a_changed_draft_keeps_it_until_discard_is_chosen(string saved, string typed, string steps, bool open, bool asking)
    {
        var t = GameTable.Start(service);
        await using var _ = t;
        t.EnterRoster("Ann", "Bob");
        var own = new OwnList(t, service);
        own.Open();
        if (saved.Length > 0)
        {
            own.Write(saved);
            t.Tap(OwnList.Content + "/" + Assert.Single(own.Stored()).Id + "/EditButton");
        }
        else t.Tap(OwnList.Add);
        own.Type(typed);

        foreach (var step in steps)
        {
            switch (step)
            {
                case 'E': t.Press(Key.Escape); break;
                case 'N': t.Press(Key.Enter); break;
                case 'K': t.Tap(OwnList.Keep); break;
                case 'D': t.Tap(OwnList.ConfirmDiscard); break;
            }
            t.H.Host.RunFrames(2);
        }
        own.Settle();

        Assert.True(own.IsOpen, "the list stays open");
        Assert.Equal(open, own.EditorOpen);
        Assert.Equal(asking, own.Asking);
        if (open)
        {
            // The draft is all there; back from the question, typing goes on in the field.
            Assert.Equal(saved + typed, own.FieldText);
            if (!asking)
            {
                own.Type("!");
                Assert.Equal(saved + typed + "!", own.FieldText);
            }
            else
            {
                own.Type("!");
                Assert.Equal(saved + typed, own.FieldText);
            }
        }
        // Nothing was sent: the service holds what it held.
        Assert.Equal(saved.Length > 0 ? [saved] : Array.Empty<string>(), own.Stored().Select(c => c.Content).ToArray());
    }
}
