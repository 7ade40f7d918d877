/*
 * Takes notifications and in-app messages along their full way: an operator command queues them in
 * the service's storage, the push client fetches them, and the game shows a banner that the test
 * taps. The results are read from what the game leaves behind: opened addresses, debug lines, the
 * log, and outcomes in the service's database. All tests use the harness and push client that
 * InitializeAsync puts in place. Further tests cover the permission prompt, tags and the set-up
 * itself.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Services;
using Sipwheel.Server.Operator;
using Sipwheel.Server.Storage;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Notifications;

/// <summary>Notifications and in-app messages queued by the operator, fetched by our push client, tapped on the banner.</summary>
public class NotificationTests : IAsyncLifetime
{
    /// <summary>
    /// Both are filled by InitializeAsync, which xUnit runs before each test on a fresh instance,
    /// so no state passes from one test to another.
    /// </summary>
    private GameHarness _h = null!;
    private PushClient _push = null!;

    /// <summary>
    /// The directory the harness's own service works in. The operator commands and the database
    /// reads must both point here, or they would act on a different store.
    /// </summary>
    private string ServiceDir => Path.Combine(_h.DataDir, "service");

    public async Task InitializeAsync()
    {
        _h = await GameHarness.StartAsync();
        // The client needs the server's address, the prefs and the engine, so the harness comes
        // first. Fetching every 100 ms keeps the banners well within the 10-second waits below.
        _push = new PushClient(_h.Server!.BaseAddress.ToString(), DeviceIdentity.Get(_h.Prefs), _h.Services.Get<DeviceSecret>(), _h.Engine.MainThread,
            new PushOptions { FetchInterval = TimeSpan.FromMilliseconds(100) });
        _h.Services.Push = _push;
        _push.Attach(_h.Engine);
        // The country code set here is what later appears in the outcome name, as Country_FR.
        _h.State.UserInfo = new UserInfo { Status = "success", CountryCode = "FR", Country = "France" };
        PushSetup.Ensure(_h.Engine);
    }

    public async Task DisposeAsync()
    {
        // The client goes before the harness, because it still fetches from the server that the
        // harness owns.
        _push.Dispose();
        await _h.DisposeAsync();
    }

    private void Operator(params string[] args)
    {
        // The command runs in this process against the service's directory, not over HTTP. A
        // non-zero result fails the test with the command's own error text as the message.
        var err = new StringWriter();
        Assert.True(OperatorCommands.Run([.. args, "--data-dir", ServiceDir], TextWriter.Null, err) == 0, err.ToString());
    }

    private void TapBanner(string path = "NotificationBanner/Panel")
    {
        // The banner appears only after a fetch, so it is waited for. Being found is not enough:
        // it must also be tappable, and the two frames after the tap let its action run.
        _h.Host.RunUntil(() => _h.Host.FindOrNull(path) != null, 10, "banner shown");
        Assert.True(_h.Host.IsTappable(path));
        _h.Host.Tap(path);
        _h.Host.RunFrames(2);
    }

    private List<string> OutcomesAtService()
    {
        // Reads the outcomes straight from the database for this device alone. The query sets no
        // order, so callers should not rely on one when there are several.
        using var c = new Database(ServiceDir).Open();
        using var cmd = c.Command("SELECT name FROM outcomes WHERE device = $d", null, ("$d", _push.DeviceId));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    [Fact]
    public void A_rateapp_notification_tapped_on_its_banner_opens_the_store_and_reports_the_country()
    {
        Operator("notify", "--device", _push.DeviceId, "--body", "Enjoying the party?", "--action", "rateapp");
        TapBanner();

        Assert.Equal(["https://sipwheel.example/store"], _h.Outside.OpenedUrls);
        // The debug line is the body, then "add:" and the action. A notification without data has
        // no such ending, as a later test shows.
        Assert.Contains("Notification opened with text: Enjoying the party?add:rateapp", _h.State.Debugs);
        Assert.Contains("GameControllerExample:HandleNotificationOpened: Enjoying the party?", _h.Log.Lines);
        Assert.Contains("User info OK", _h.Log.Lines);
        // Reporting goes on after the tap has been handled, so the test waits until the client is
        // idle and a row has been stored.
        _h.Host.RunUntil(() => _push.Idle && OutcomesAtService().Count > 0, 10, "outcome stored");
        Assert.Equal(["Country_FR"], OutcomesAtService());
        Assert.Null(_h.Host.FindOrNull("NotificationBanner"));
    }

    /// <summary>
    /// The action may be a bare word or a JSON record. A record's id ends up in
    /// State.NotificationId, here "42"; the bare word and the record without an id leave it empty.
    /// </summary>
    [Theory]
    [InlineData("--action", "contactus", "")]
    [InlineData("--action", "{\"id\":\"42\",\"action\":\"contactus\"}", "42")]
    [InlineData("--action-json", "{\"id\":\"42\",\"action\":\"contactus\"}", "42")]
    [InlineData("--action-json", "{ \"action\" : \"contactus\" }", "")]
    public void A_contactus_notification_opens_the_support_page_plain_or_as_an_action_record(string option, string action, string notificationId)
    {
        Operator("notify", "--device", _push.DeviceId, "--body", "Need help?", option, action);
        TapBanner();

        Assert.Single(_h.Outside.OpenedUrls);
        Assert.StartsWith("https://sipwheel.example/support/new_ticket/", _h.Outside.OpenedUrls[0]);
        Assert.Equal(notificationId, _h.State.NotificationId);
        Assert.Contains(_h.State.Debugs, d => d.StartsWith("Notification opened with text: Need help?add:") && d.Contains("contactus"));
    }

    /// <summary>
    /// The first three rows are an action that is an object, an id that is a number, and broken
    /// JSON; each must leave its reason in the log. "RateApp" is proper text, but its capitals
    /// match no action, so it does nothing and no log line is expected.
    /// </summary>
    [Theory]
    [InlineData("--data", "{\"action\":{\"id\":\"42\",\"action\":\"contactus\"}}", "is not text")]
    [InlineData("--action", "{\"id\":42,\"action\":\"rateapp\"}", "not a valid action record")]
    [InlineData("--action", "{rateapp", "not a valid action record")]
    [InlineData("--action", "RateApp", null)]
    public void An_action_that_is_not_text_or_not_a_valid_record_is_logged_and_does_nothing(string option, string value, string? logged)
    {
        // The operator command accepts all these values, so it falls to the game to cope with them
        // when the banner is tapped.
        Operator("notify", "--device", _push.DeviceId, "--body", "Odd", option, value);
        TapBanner();

        Assert.Empty(_h.Outside.OpenedUrls);
        Assert.Equal("", _h.State.NotificationId);
        if (logged != null) Assert.Contains(_h.Log.Lines, l => l.Contains(logged));
        Assert.Contains(_h.State.Debugs, d => d.StartsWith("Notification opened with text: Odd"));
    }

    [Fact]
    public void A_notification_without_data_is_only_logged_and_closing_the_banner_opens_nothing()
    {
        Operator("notify", "--all", "--body", "Hello everyone");
        TapBanner();
        Assert.Empty(_h.Outside.OpenedUrls);
        Assert.Contains("Notification opened with text: Hello everyone", _h.State.Debugs);

        Operator("notify", "--device", _push.DeviceId, "--body", "Dismiss me", "--action", "rateapp");
        // This notification carries an action that would open the store, so the empty list shows
        // that closing is not taken as opening.
        TapBanner("NotificationBanner/Panel/Close");
        Assert.Empty(_h.Outside.OpenedUrls);
        Assert.DoesNotContain(_h.State.Debugs, d => d.Contains("Dismiss me"));
    }

    [Fact]
    public void An_in_app_message_button_acts_on_its_click_name_without_a_debug_line()
    {
        Operator("message", "--device", _push.DeviceId, "--title", "New pack", "--body", "Like it?", "--button", "Rate=rateapp", "--button", "Later=nothing");
        // The first button given is b1, here Rate with the click name rateapp.
        TapBanner("NotificationBanner/Panel/Buttons/Button_b1");

        Assert.Equal(["https://sipwheel.example/store"], _h.Outside.OpenedUrls);
        // Unlike a tapped notification, the button opens the store without leaving a debug line or
        // an outcome.
        Assert.Empty(_h.State.Debugs);
        Assert.Empty(OutcomesAtService());
    }

    [Theory]
    [InlineData("Allow", true)]
    [InlineData("Later", false)]
    public void The_permission_prompt_is_an_overlay_whose_answer_reaches_the_debug_lines(string button, bool accepted)
    {
        PushSetup.EndWarningScreen(_h.Services);
        _h.Host.RunFrames(1);
        Assert.Contains("One signal prompt...", _h.Log.Lines);
        Assert.True(_h.Host.IsTappable("PushPrompt/Panel/" + button));
        _h.Host.Tap("PushPrompt/Panel/" + button);
        _h.Host.RunFrames(2);

        // The whole list is compared, so the answer must be the only debug line, with True or
        // False in capitalised form.
        Assert.Equal(["OneSignal_promptForPushNotificationsReponse: " + (accepted ? "True" : "False")], _h.State.Debugs);
        Assert.Null(_h.Host.FindOrNull("PushPrompt"));
        Assert.Equal(accepted ? 1 : 0, _h.Prefs.GetInt(PushClient.PermissionPrefKey));
    }

    [Fact]
    public void After_notifications_are_declined_none_is_shown()
    {
        PushSetup.EndWarningScreen(_h.Services);
        _h.Host.RunFrames(1);
        _h.Host.Tap("PushPrompt/Panel/Later");
        Operator("notify", "--device", _push.DeviceId, "--body", "Hidden", "--action", "rateapp");
        // Waiting for this log line proves that the notification did arrive. Without it, the
        // missing banner could simply mean that nothing had been fetched yet.
        _h.Host.RunUntil(() => _h.Log.Lines.Any(l => l.Contains("not shown: notifications were declined")), 10, "declined notice");
        Assert.Null(_h.Host.FindOrNull("NotificationBanner"));
    }

    [Fact]
    public void Tags_set_and_deleted_reach_the_service_and_come_back_as_text()
    {
        var events = EventManager.In(_h.Engine)!;
        events.SendEvent("Version", "3.11", false, false, true);
        events.SendEvent("Soft", "0", false, false, true);
        events.SendEvent("Gone", "1", false, false, true);
        // Gone is set and then removed, so it must be missing from the answer. Soft has the value
        // 0 and must stay: a zero is a value, not a deletion.
        events.RemoveEvent("Gone", true);

        string? text = null;
        PushSetup.In(_h.Engine)!.GetTagsOneSignal(t => text = t);
        // The tags come back through a callback, so frames are run until it has set the text.
        _h.Host.RunUntil(() => text != null, 10, "tags answer");

        Assert.Equal("{Version: 3.11, Soft: 0}", text);
        Assert.Contains("Get OneSignal Tags OVER", _h.Log.Lines);
    }

    [Fact]
    public void Set_up_initialises_the_client_once_without_location_and_a_second_instance_removes_itself()
    {
        var first = PushSetup.In(_h.Engine)!;
        Assert.False(_push.LocationShared);
        // The second set-up gets an element of its own. It must take that element away with it
        // within two frames and leave the first instance as the one PushSetup.In returns.
        var second = new Sipwheel.Platform.Elements.Element("Another");
        second.Add(new PushSetup());
        _h.Engine.Root.AddChild(second);
        _h.Host.RunFrames(2);
        Assert.Same(first, PushSetup.In(_h.Engine));
        Assert.True(second.IsDestroyed);
        Assert.Single(_h.Engine.FindControllers<PushSetup>());
    }
}
