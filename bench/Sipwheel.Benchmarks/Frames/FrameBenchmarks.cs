/*
 * Times one engine step on a synthetic screen without opening a window. Setup registers
 * BuildScreen with a headless platform, loads the screen and keeps the engine. Frame then steps
 * that same engine repeatedly, so each call continues from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Benchmarks.Frames;

/// <summary>Update, layout and draw-list building of a 300-element screen, headless.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Sipwheel.Platform.Hosting.Engine _engine = null!;
    private readonly InputFrame _input = new();

    /// <summary>300 elements: a scroll area holding cards, each a stack with an image, a title and wrapped rich text.</summary>
    public static Element BuildScreen(int elements = 300)
    {
        var root = new Element("Bench");
        root.Add(new Image(new Color(0.1f, 0.1f, 0.2f)));
        var view = root.Child("Scroll");
        view.Rect.Stretch(40, 200, 40, 200);
        var content = view.Child("Content");
        content.Add(new VerticalStack { Spacing = 20, FitHeight = true, PaddingTop = 20 });
        view.Add(new ScrollArea { Content = content });
        // Each pass adds a card with three children, so the count grows by 4 and the target is
        // rounded up to whole cards: 300 gives (300 - 4) / 4 = 74 cards, 301 gives 75.
        var count = 4;
        var i = 0;
        while (count < elements)
        {
            var card = content.Child("Card" + i);
            card.Add(new Image(Color.FromHex("E63946"), 30));
            card.Add(new VerticalStack { Spacing = 8, FitHeight = true, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 16, PaddingBottom = 16 });
            var icon = card.Child("Icon");
            icon.Add(new LayoutSize { Height = 80 });
            icon.Add(new Image(Color.White, 12));
            var title = card.Child("Title");
            title.Add(new Label($"<b>Pack {i}</b>", 56, FontFace.Display) { FitHeightInStack = true });
            var body = card.Child("Body");
            body.Add(new Label($"Everyone who has ever <color=#FFD166>sung</color> in the shower takes <b>{i % 5 + 1}</b> sips, and the one who sang loudest <size=120%>gives</size> two more.", 40) { FitHeightInStack = true, Wrap = true });
            count += 4;
            i++;
        }
        return root;
    }

    [GlobalSetup]
    public void Setup()
    {
        var host = Model.BenchPlatform.Start(e => e.Screens.Register("Bench", _ => BuildScreen()), new Vector2(540, 960)).Headless!;
        host.Engine.LoadScreen("Bench");
        // Runs the first frames here so that the work of first showing the screen is not measured.
        host.RunFrames(3);
        _engine = host.Engine;
    }

    [Benchmark(Description = "Frame of a 300-element screen (update + layout + draw list)")]
    public int Frame()
    {
        // Time advances by a fixed 1/60 s however long the step really takes, and the input frame
        // is never filled in this class.
        _engine.Step(1f / 60f, _input);
        // Returning a value lets BenchmarkDotNet consume it, which keeps the work from being
        // optimised away.
        return _engine.DrawList.Count;
    }
}
