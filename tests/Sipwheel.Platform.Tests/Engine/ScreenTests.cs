/*
 * Checks screen loading and the element tree beneath it. Screens are registered as builders under
 * a name; loading one replaces the current elements, except those marked to be kept. A load asked
 * for between frames takes effect at once, while one asked for inside a frame waits until that
 * frame is over. Further tests cover lookup by path and by name, and the order and parenting of
 * siblings.
 */
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Tests.Engine;

public class ScreenTests
{
    [Fact]
    public void Loading_a_screen_destroys_everything_but_survivors()
    {
        var lines = new List<string>();
        var host = TestKit.Host();
        var engine = host.Engine;
        engine.Screens.Register("One", _ =>
        {
            var root = new Element("OneRoot");
            root.Child("Local").Add(new Journal { Lines = lines, Tag = "local", LogFrames = false });
            var keeper = root.Child("Keeper");
            keeper.Add(new Journal { Lines = lines, Tag = "keeper", LogFrames = false });
            return root;
        });
        engine.Screens.Register("Two", _ => new Element("TwoRoot"));
        engine.LoadScreen("One");
        // The element must be marked before the next load, since that load destroys what is not
        // kept.
        engine.KeepAcrossScreens(host.Find("OneRoot/Keeper"));
        host.RunFrames(1);

        engine.LoadScreen("Two");
        // Between frames a load applies at once.
        Assert.Equal("Two", engine.CurrentScreen);
        Assert.Contains("local:destroyed", lines);
        Assert.DoesNotContain("keeper:destroyed", lines);
        // The keeper is now found directly under the engine's root; its old parent OneRoot
        // belonged to the screen that was replaced.
        Assert.NotNull(engine.Root.Find("Keeper"));
        Assert.Null(engine.FindByName("Local"));
        Assert.NotNull(engine.FindByName("TwoRoot"));
    }

    [Fact]
    public void A_screen_load_asked_during_a_frame_happens_after_that_frame()
    {
        var host = TestKit.Host();
        var engine = host.Engine;
        var lines = new List<string>();
        engine.Screens.Register("A", _ =>
        {
            var r = new Element("ARoot");
            // Started runs inside the first frame, so this makes the request for B arrive
            // mid-frame.
            r.Add(new LoadOnStart { Next = "B" });
            return r;
        });
        engine.Screens.Register("B", _ =>
        {
            var r = new Element("BRoot");
            r.Add(new Journal { Lines = lines, Tag = "B", LogFrames = false });
            return r;
        });
        engine.LoadScreen("A");
        host.RunFrames(1);
        Assert.Equal("B", engine.CurrentScreen);
        // B is built after frame 1 has ended, so its controller has been created but not started.
        // Started follows in frame 2, as the next check shows.
        Assert.Equal(["B:created"], lines);
        host.RunFrames(1);
        Assert.Equal(["B:created", "B:started"], lines);
    }

    private sealed class LoadOnStart : Controllers.Controller
    {
        public string Next = "";
        protected override void Started() => Engine.LoadScreen(Next);
    }

    [Fact]
    public void Loading_an_unknown_screen_is_an_error_that_names_it()
    {
        var host = TestKit.Host();
        // No screen is registered on this host, so any name would be unknown. The message must
        // carry the name that was asked for.
        var e = Assert.Throws<InvalidOperationException>(() => host.Engine.LoadScreen("Game"));
        Assert.Contains("Game", e.Message);
    }

    [Fact]
    public void Find_walks_child_names_and_screen_wide_lookup_follows_renames()
    {
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            root.Child("Safe", s => s.Child("RateUsButton"));
            return root;
        });
        var root = host.Find("Root");
        Assert.Equal("RateUsButton", root.Find("Safe/RateUsButton")!.Name);
        Assert.Null(root.Find("Safe/Missing"));
        // Renaming must update the engine-wide lookup as well: the old name then gives null and
        // the new one finds the element.
        root.Find("Safe/RateUsButton")!.Name = "Renamed";
        Assert.Null(host.Engine.FindByName("RateUsButton"));
        Assert.NotNull(host.Engine.FindByName("Renamed"));
    }

    /// <summary>
    /// Works on a bare tree with no host. The order goes from A, B, C to C, A, B, then to C, B, A,
    /// and moving B under A leaves C, A.
    /// </summary>
    [Fact]
    public void Reparenting_and_sibling_order()
    {
        var root = new Element("R");
        var a = root.Child("A");
        var b = root.Child("B");
        var c = root.Child("C");
        c.SetAsFirstSibling();
        Assert.Equal(["C", "A", "B"], root.Children.Select(x => x.Name));
        a.SetAsLastSibling();
        Assert.Equal(["C", "B", "A"], root.Children.Select(x => x.Name));
        b.SetParent(a);
        Assert.Equal(["C", "A"], root.Children.Select(x => x.Name));
        Assert.Same(b, root.Find("A/B"));
        // B is already a child of A, so putting A under B would close a loop in the tree; the call
        // is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
