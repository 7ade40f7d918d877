/*
 * Drives the permission prompt with a real PushClient that has no server to reach, and checks both
 * the stored answer and what the game is told. RealPush puts the client into the services, then
 * Play goes from the roster to the level screen, where the prompt comes up if no answer is stored.
 * The answer lands in the prefs, and each Play adds one line to State.Debugs. A restart is acted
 * out by disposing one harness and opening another on the same data directory.
 */
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Services;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Roster;

namespace Sipwheel.Tests.Push;

/// <summary>Our permission prompt asks once, as a phone does: an answer is kept across restarts.</summary>
public class PermissionPromptTests
{
    private const string Prompt = PushPromptLayout.Name;

    private static GameHarness Offline(string dataDir) => GameHarness.Against(GameHarness.UnreachableUrl(), dataDir);

    /// <summary>The real push client on the harness's screen, as the program has it.</summary>
    private static PushClient RealPush(GameHarness h)
    {
        var push = new PushClient(GameHarness.UnreachableUrl(), DeviceIdentity.Get(h.Prefs), h.Services.Get<DeviceSecret>(), h.Engine.MainThread);
        // The client replaces the harness's own before Play is called, so that the game talks to
        // this one. The caller disposes it, ahead of the harness, because it is declared later.
        h.Services.Push = push;
        push.Attach(h.Engine);
        return push;
    }

    private static void Play(GameHarness h)
    {
        RosterTests.OpenRoster(h);
        // Names are typed only into an empty roster. A second Play, or one after a restart, finds
        // Ann and Bob already there.
        if (h.State.Players.Count < 2)
        {
            h.Host.TypeInto(RosterTests.Field, "Ann");
            h.Host.TypeInto(RosterTests.Field, "Bob");
        }
        h.Host.Tap("Safe/btnPlay");
        h.Host.RunFrames(2);
        Assert.Equal(ScreenNames.Level, h.Engine.CurrentScreen);
    }

    /// <summary>
    /// The spelling must match the line in State.Debugs letter for letter.
    /// </summary>
    private static string Response(bool accepted) => "OneSignal_promptForPushNotificationsReponse: " + (accepted ? "True" : "False");

    /// <summary>Nothing covers the pack screen: its own Escape takes the group back to the roster.</summary>
    private static void AssertStraightOnPackScreen(GameHarness h)
    {
        Assert.Null(h.Host.FindOrNull(Prompt));
        h.Host.PressKey(Key.Escape);
        h.Host.RunFrames(2);
        Assert.Equal(ScreenNames.Player, h.Engine.CurrentScreen);
    }

    [Theory]
    [InlineData("Allow", true)]
    [InlineData("Later", false)]
    public async Task Once_answered_the_prompt_does_not_come_back_at_Play_nor_after_a_restart(string button, bool accepted)
    {
        var dir = GameHarness.NewDataDir();
        await using (var h = Offline(dir))
        {
            using var push = RealPush(h);
            Play(h);
            Assert.True(h.Host.IsTappable(Prompt + "/Panel/" + button));
            h.Host.Tap(Prompt + "/Panel/" + button);
            h.Host.RunFrames(2);
            Assert.Null(h.Host.FindOrNull(Prompt));
            // StoredPermission is null until there is an answer, so a kept false (Later) differs
            // from never having been asked.
            Assert.Equal(accepted, PushClient.StoredPermission(h.Prefs));

            Play(h);
            AssertStraightOnPackScreen(h);
            // The kept answer is handed on as the first one was.
            Assert.Equal([Response(accepted), Response(accepted)], h.State.Debugs);
        }

        await using (var h = Offline(dir))
        {
            using var push = RealPush(h);
            Play(h);
            AssertStraightOnPackScreen(h);
            // A new harness starts with no debug lines, so this one comes from the stored answer
            // alone: no button was pressed in this run.
            Assert.Equal([Response(accepted)], h.State.Debugs);
            Assert.Equal(accepted ? 1 : 0, h.Prefs.GetInt(PushClient.PermissionPrefKey));
        }
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public async Task Space_and_enter_press_Allow(Key key)
    {
        await using var h = Offline(GameHarness.NewDataDir());
        using var push = RealPush(h);
        Play(h);
        Assert.NotNull(h.Host.FindOrNull(Prompt));
        h.Host.PressKey(key);
        h.Host.RunFrames(2);
        Assert.Null(h.Host.FindOrNull(Prompt));
        Assert.True(PushClient.StoredPermission(h.Prefs));
    }

    [Fact]
    public async Task The_answer_can_be_changed_from_code_and_the_next_Play_gets_the_new_one_without_a_prompt()
    {
        await using var h = Offline(GameHarness.NewDataDir());
        using var push = RealPush(h);
        Assert.Null(PushClient.StoredPermission(h.Prefs));
        Play(h);
        h.Host.Tap(Prompt + "/Panel/Later");
        h.Host.RunFrames(2);

        // Only the prefs are given here, so the push client hears of the change at the next Play.
        // The two lines expected below show that the call itself adds none.
        PushClient.SetPermission(h.Prefs, true);
        Play(h);

        Assert.Null(h.Host.FindOrNull(Prompt));
        Assert.Equal([Response(false), Response(true)], h.State.Debugs);
        Assert.Equal(1, h.Prefs.GetInt(PushClient.PermissionPrefKey));
    }
}
