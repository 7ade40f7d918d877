using System.Globalization;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Rendering;
using Xunit.Abstractions;

namespace Sipwheel.Tests.Smoke;

/// <summary>
/// What the desktop host draws: smooth edges without multisampling, read back from the real window (the window
/// driver's --drawing-check, on a virtual display where there is no screen), and frames drawn again only where
/// they changed, which must look exactly like frames drawn whole.
/// </summary>
public sealed class DrawingTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("glsl330")]
    [InlineData("glsl100")]
    public void Curved_edges_are_smooth_and_frames_drawn_in_part_equal_frames_drawn_whole(string shader)
    {
        var (exit, stdout, stderr) = display.RunWindowDriver(TimeLimit, "--drawing-check", shader);
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("DRAWING-RESULT ", StringComparison.Ordinal));
        Assert.True(line != null && exit == 0, $"no DRAWING-RESULT line (exit {exit}):\n{stdout}\n{stderr}");
        var r = line!["DRAWING-RESULT ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        double N(string key) => double.Parse(r[key], CultureInfo.InvariantCulture);

        Assert.Equal("1", r["shader"]);
        // Each edge pixel as grey as the share of it the shape covers, to a fifth: four samples a pixel give
        // steps of a quarter and at most three greys between inside and outside, a plain edge none.
        Assert.InRange(N("circle-worst"), 0, 0.2);
        Assert.InRange(N("rounded-worst"), 0, 0.2);
        Assert.True(N("circle-levels") >= 16, $"the circle's edge shows {r["circle-levels"]} greys");
        // Partial fills: the straight cuts are smooth too (a wedge's point is the least exact).
        Assert.InRange(N("bar-worst"), 0, 0.3);
        Assert.InRange(N("pie-worst"), 0, 0.3);
        Assert.InRange(N("pie-from-end-worst"), 0, 0.3);
        Assert.True(N("pie-levels") >= 16, $"the wedge's edges show {r["pie-levels"]} greys");
        foreach (var shape in new[] { "circle", "rounded", "bar", "pie", "pie-from-end" })
            Assert.InRange(N($"{shape}-area"), 0, 0.01);
        Assert.Equal("ok", r["flip"]);
        // An outline after a shape is drawn in its own colour, not through the shape's shader.
        Assert.Equal("ok", r["ring"]);

        // A caret, a text, a shape moved by a fraction of a pixel, a scrolled list...: drawn in part; a faded
        // panel or a changed clip: drawn whole. Every frame shown equals the list drawn whole.
        Assert.True(N("redraw-in-part") >= N("redraw-frames") / 2, $"only {r["redraw-in-part"]} of {r["redraw-frames"]} frames were drawn in part");
        Assert.True(N("redraw-whole") >= 4, $"only {r["redraw-whole"]} frames were drawn whole");
        Assert.Equal("none", r["redraw-first-bad"]);
        Assert.Equal("0", r["redraw-wrong"]);
        Assert.Equal("0", r["redraw-inexact-in-part"]);
    }

    private static readonly RectF Far = new(400, 800, 100, 60);

    public static TheoryData<string> Changes => ["same", "colour", "added", "removed", "text", "clip", "background"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_changed_area_covers_what_changed_and_spares_the_rest(string change)
    {
        var before = Scene();
        var after = Scene(change);
        var snapshot = new DrawListSnapshot();
        Assert.Null(snapshot.ChangedArea(after)); // nothing presented yet: everything

        snapshot.Remember(before);
        var area = snapshot.ChangedArea(after);
        switch (change)
        {
            case "same":
                Assert.True(area is { Width: 0 } or { Height: 0 }, $"nothing changed, yet {area}");
                break;
            case "clip" or "background":
                Assert.Null(area);
                break;
            default:
                Assert.NotNull(area);
                var changed = change switch
                {
                    "text" => new RectF(60, 300, 120, 35),
                    "added" => new RectF(50, 105, 2, 20),
                    _ => new RectF(40, 100, 60, 30),
                };
                Assert.True(area!.Value.Contains(changed), $"{area} leaves out {changed}");
                Assert.False(area.Value.Overlaps(Far), $"{area} reaches {Far}, which did not change");
                break;
        }
    }

    private static DrawList Scene(string change = "same")
    {
        var list = new DrawList { ClearColor = change == "background" ? Color.White : Color.Black };
        list.Rect(new RectF(0, 0, 540, 960), Color.FromHex("#1B1036"));
        list.Rect(new RectF(40, 100, 60, 30), change == "colour" ? Color.White : Color.FromHex("#FF4F79"), 12);
        if (change != "removed") list.Rect(new RectF(40, 100, 60, 30), Color.FromHex("#00D09C"), 6);
        if (change == "added") list.Rect(new RectF(50, 105, 2, 20), Color.White);
        ref var t = ref list.Add(DrawKind.Text);
        t.Text = change == "text" ? "Łukasz" : "Ana";
        t.FontSize = 28;
        t.Origin = new System.Numerics.Vector2(60, 300);
        t.Rect = new RectF(60, 300, change == "text" ? 120 : 50, 35);
        t.Color = Color.White;
        list.PushClip(change == "clip" ? new RectF(0, 400, 540, 300) : new RectF(0, 400, 540, 360));
        list.Rect(new RectF(40, 420, 460, 75), Color.FromHex("#3D2A75"), 37.5f);
        list.PopClip();
        list.Rect(Far, Color.FromHex("#3D2A75"), 30);
        return list;
    }
}
