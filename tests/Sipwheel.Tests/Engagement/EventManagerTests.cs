/*
 * Checks how EventManager counts named events in the prefs store, passes the counts to analytics
 * and push tags, and keeps a single instance across screen loads. The constructor gives each test
 * a fresh platform, a headless host on its services and a manager made by Ensure; the tests then
 * read what the platform recorded. The instance tests load two registered screens, one with a
 * manager of its own, and run frames between steps before looking at the result.
 */
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Engagement;

public class EventManagerTests : IDisposable
{
    private readonly TestPlatform _p = new();
    private readonly HeadlessHost _host;
    private readonly EventManager _events;

    public EventManagerTests()
    {
        _host = new HeadlessHost(_p.Services);
        _host.Engine.Screens.Register("A", _ => new Element("ScreenA"));
        // Child hands back the new child, so Parent climbs to the root that the screen has to
        // return.
        _host.Engine.Screens.Register("WithManager", _ => new Element("ScreenB").Child("Services", e => e.Add(new EventManager())).Parent!);
        _events = EventManager.Ensure(_host.Engine);
    }

    /// <summary>
    /// The engine runs on the platform's services, so it shuts down before the platform is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        _host.Engine.Shutdown();
        _p.Dispose();
    }

    [Fact]
    public void A_counter_counts_from_1_and_reports_each_count()
    {
        _events.IncreaseTrigger("ChallengeLiked", true, true, true);
        _events.IncreaseTrigger("ChallengeLiked", true, true, true);

        Assert.Equal(new[] { "1", "2" }, _p.Analytics.Events.Select(e => (string)e.Parameters["count"]));
        Assert.All(_p.Analytics.Events, e => Assert.Equal("ChallengeLiked", e.Name));
        Assert.Equal(new[] { "SendTag:ChallengeLiked=1", "SendTag:ChallengeLiked=2" }, _p.Push.Calls);
        Assert.Equal(2, _p.Prefs.GetInt("ChallengeLiked"));
    }

    [Theory]
    [InlineData(true, false, true, true, true)]
    [InlineData(true, true, false, true, false)]
    [InlineData(false, false, true, false, true)]
    [InlineData(false, true, false, false, false)]
    public void Flags_choose_where_an_event_goes(bool analytics, bool trigger, bool tag, bool sentToAnalytics, bool sentAsTag)
    {
        // The trigger flag alone reaches neither service: the row false, true, false expects both
        // lists empty.
        _events.SendEvent("PlayerNumber", "4", analytics, trigger, tag);

        Assert.Equal(sentToAnalytics ? new[] { ("PlayerNumber", "4") } : [], _p.Analytics.Events.Select(e => (e.Name, (string)e.Parameters["count"])));
        Assert.Equal(sentAsTag ? new[] { "SendTag:PlayerNumber=4" } : [], _p.Push.Calls);
    }

    [Fact]
    public void An_event_for_neither_service_still_counts_on_the_device_only()
    {
        _events.IncreaseTrigger("ChallengeInProgress", false, true, false);
        Assert.Empty(_p.Analytics.Events);
        Assert.Empty(_p.Push.Calls);
        Assert.Equal(1, _p.Prefs.GetInt("ChallengeInProgress"));
    }

    [Fact]
    public void Removing_an_event_deletes_its_counter_and_asks_for_the_tag_to_go()
    {
        _events.RemoveEvent("NeverCounted", true);
        Assert.Equal(new[] { "DeleteTag:NeverCounted" }, _p.Push.Calls);
        Assert.False(_p.Prefs.HasKey("NeverCounted"));

        // The tag flag is false from here on, so the push list keeps its one DeleteTag call; the
        // second count is 1 again, not 2, because the stored counter went.
        _events.IncreaseTrigger("Scene_Game_Opened", true, false, false);
        _events.RemoveEvent("Scene_Game_Opened", false);
        _events.IncreaseTrigger("Scene_Game_Opened", true, false, false);
        Assert.Equal(new[] { "1", "1" }, _p.Analytics.Events.Select(e => (string)e.Parameters["count"]));
        Assert.Single(_p.Push.Calls);
    }

    [Fact]
    public void The_one_instance_survives_screen_loads_and_a_second_one_removes_itself()
    {
        // Screen A holds no manager, so the instance has to outlive a screen without one before
        // WithManager brings a rival.
        _host.Engine.LoadScreen("A");
        _host.RunFrames(2);
        _host.Engine.LoadScreen("WithManager");
        _host.RunFrames(2);

        Assert.Same(_events, EventManager.In(_host.Engine));
        Assert.False(_events.Element.IsDestroyed);
        Assert.Single(_host.Engine.FindControllers<EventManager>());
        Assert.Same(_events, EventManager.Ensure(_host.Engine));
    }

    [Fact]
    public void A_manager_placed_in_a_screen_becomes_the_instance_and_stays()
    {
        // The constructor's instance has to go first, or the one in the screen would remove itself
        // as the duplicate.
        _events.Element.Destroy();
        _host.RunFrames(1);
        Assert.Null(EventManager.In(_host.Engine));

        _host.Engine.LoadScreen("WithManager");
        _host.RunFrames(1);
        var placed = EventManager.In(_host.Engine);
        Assert.NotNull(placed);

        _host.Engine.LoadScreen("A");
        _host.RunFrames(1);
        Assert.Same(placed, EventManager.In(_host.Engine));
        Assert.False(placed!.Element.IsDestroyed);
    }

    [Fact]
    public void An_instance_of_an_engine_that_is_gone_gives_way()
    {
        // Both hosts share the same services, and the first engine shuts down only in Dispose, so
        // the new instance comes from asking on another engine.
        var next = new HeadlessHost(_p.Services);
        var fresh = EventManager.Ensure(next.Engine);
        Assert.NotSame(_events, fresh);
        Assert.Same(fresh, EventManager.In(next.Engine));
        next.Engine.Shutdown();
    }
}
