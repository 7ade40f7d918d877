/*
 * Pins down when controller hooks run: created while the tree is built, started before the first
 * frame, frame once per frame, destroyed at the end of a frame. Journal controllers append their
 * tag and the hook's name to a list the test owns, and the test compares that list after running
 * frames. Two small controllers provoke the special cases, one destroying a sibling and one
 * throwing.
 */
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Tests.Engine;

public class HookOrderTests
{
    [Fact]
    public void Hooks_run_created_then_started_then_frames_and_destroyed_at_end_of_frame()
    {
        // Both journals share one list, so it shows the order between elements as well as within
        // each.
        var lines = new List<string>();
        Journal? a = null;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            a = root.Child("A").Add(new Journal { Lines = lines, Tag = "A" });
            root.Child("B").Add(new Journal { Lines = lines, Tag = "B" });
            return root;
        });

        // Created hooks run while the screen is built, in tree order, before any start.
        Assert.Equal(["A:created", "B:created"], lines);

        // Every start comes before any frame hook, and the second frame adds no further starts.
        host.RunFrames(2);
        Assert.Equal(["A:created", "B:created", "A:started", "B:started", "A:frame", "B:frame", "A:frame", "B:frame"], lines);

        lines.Clear();
        // Only requests the destruction; the element can be found until the next frame has ended.
        a!.Element.Destroy();
        // Still present until the frame ends.
        Assert.NotNull(host.FindOrNull("A"));
        host.RunFrames(1);
        Assert.Contains("A:destroyed", lines);
        Assert.Null(host.FindOrNull("A"));
        Assert.True(a.Element.IsDestroyed);

        lines.Clear();
        host.RunFrames(1);
        Assert.Equal(["B:frame"], lines);
    }

    [Fact]
    public void Destroy_requested_during_a_frame_still_lets_that_frame_finish()
    {
        var lines = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            // Killer comes before Victim in the tree, so its hook runs first and the victim's own
            // frame is still to come when it is destroyed.
            root.Child("Killer").Add(new DestroyOnFrame { Target = "Victim" });
            root.Child("Victim").Add(new Journal { Lines = lines, Tag = "V" });
            return root;
        });
        host.RunFrames(1);
        // The victim's frame hook ran in the frame its destruction was asked, then it was destroyed.
        Assert.Equal(["V:created", "V:started", "V:frame", "V:destroyed"], lines);
    }

    /// <summary>
    /// Looks the target up among its parent's children, so it must not sit on the root. Once the
    /// target is gone, Find may give null and the hook does nothing.
    /// </summary>
    private sealed class DestroyOnFrame : Controllers.Controller
    {
        public string Target = "";
        protected override void Frame() => Element.Parent!.Find(Target)?.Destroy();
    }

    [Fact]
    public void Hidden_element_starts_only_when_shown_and_gets_no_frames_while_hidden()
    {
        var lines = new List<string>();
        Element? hidden = null;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            hidden = root.Child("H");
            hidden.Add(new Journal { Lines = lines, Tag = "H" });
            // Being hidden does not hold back the created hook, but it does delay the start.
            hidden.SetActive(false);
            return root;
        });
        host.RunFrames(3);
        Assert.Equal(["H:created"], lines);
        // Showing the element brings its start and its first frame within one and the same frame.
        hidden!.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(["H:created", "H:started", "H:frame"], lines);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_with_the_path_and_the_app_goes_on()
    {
        // Created before the screen, so that it is there to collect what the failing hook logs.
        using var log = new Sipwheel.Platform.Logging.MemoryLogSink();
        var lines = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            // Placed before Good, so an exception that escaped would cost Good its frame. Two
            // frames for Good prove that both were completed.
            root.Child("Bad").Add(new Throwing());
            root.Child("Good").Add(new Journal { Lines = lines, Tag = "G" });
            return root;
        });
        host.RunFrames(2);
        Assert.Contains(log.Lines, l => l.Contains("Root/Bad") && l.Contains("frame hook"));
        Assert.Equal(2, lines.Count(l => l == "G:frame"));
    }

    private sealed class Throwing : Controllers.Controller
    {
        protected override void Frame() => throw new InvalidOperationException("boom");
    }
}
