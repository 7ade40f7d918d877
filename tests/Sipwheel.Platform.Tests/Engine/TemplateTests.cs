/*
 * Checks that instantiating an element gives an independent copy of its subtree, with its
 * controller and visuals. Values are taken as they stand at the moment of copying, references into
 * the template are redirected to the matching element in the copy, and button handlers are left
 * behind. The tests copy a template, change one side and check that the other did not move.
 */
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Tests.Engine;

public class TemplateTests
{
    /// <summary>
    /// The fields stand for different copying cases: Value is a plain value, Target refers to an
    /// element inside the template, and CreatedLog is a list outside it. Copies must keep writing
    /// to that same list, or the test could not see their Created calls.
    /// </summary>
    private sealed class Counter : Controllers.Controller
    {
        public int Value;
        public Element? Target; // set by the layout, points into the template
        public List<string>? CreatedLog;
        protected override void Created() => CreatedLog?.Add(Element.Name);
    }

    [Fact]
    public void Copies_are_independent_of_the_template_and_of_each_other()
    {
        Element? template = null;
        var created = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            template = root.Child("Template");
            var label = template.Child("Text");
            label.Add(new Label("hello"));
            template.Add(new Counter { Value = 5, Target = label, CreatedLog = created });
            template.SetActive(false);
            return root;
        });
        var root = host.Find("Root");
        var c1 = template!.Instantiate(root, "Copy1");
        var c2 = template.Instantiate(root, "Copy2");

        // A hidden template gives hidden copies, with their own controllers that were created.
        Assert.False(c1.ActiveSelf);
        var k1 = (Counter)c1.Controller!;
        var k2 = (Counter)c2.Controller!;
        Assert.NotSame(k1, k2);
        Assert.Equal(5, k1.Value);
        // Created runs for hidden elements too, once for the template and once for each copy, in
        // the order they were made.
        Assert.Equal(["Template", "Copy1", "Copy2"], created);
        // Target must lead to the copy's own Text child. If it still led to the template's label,
        // a controller in one copy would change the template.
        Assert.Same(c1.Find("Text"), k1.Target);
        Assert.Same(c2.Find("Text"), k2.Target);

        k1.Value = 9;
        c1.Find("Text")!.Get<Label>()!.Text = "changed";
        Assert.Equal(5, ((Counter)template.Controller!).Value);
        Assert.Equal(5, k2.Value);
        Assert.Equal("hello", template.Find("Text")!.Get<Label>()!.Text);
        Assert.Equal("hello", c2.Find("Text")!.Get<Label>()!.Text);

        // Destroying one copy must leave both the template and its sibling alive, so the frame is
        // run before they are checked.
        c1.Destroy();
        host.RunFrames(1);
        Assert.False(template.IsDestroyed);
        Assert.False(c2.IsDestroyed);
    }

    [Fact]
    public void A_copy_takes_the_templates_current_look()
    {
        var template = new Element("T");
        template.Add(new Image(Rendering.Color.White));
        // Colour is changed after construction, so a copy built from the constructor's argument
        // would be white and fail the check.
        template.Get<Image>()!.Color = new Rendering.Color(1, 0, 0);
        template.Rect.SizeDelta = new System.Numerics.Vector2(300, 40);
        var copy = template.Instantiate();
        Assert.Equal(new Rendering.Color(1, 0, 0), copy.Get<Image>()!.Color);
        Assert.Equal(new System.Numerics.Vector2(300, 40), copy.Rect.SizeDelta);
        copy.Get<Image>()!.Color = Rendering.Color.Black;
        Assert.Equal(new Rendering.Color(1, 0, 0), template.Get<Image>()!.Color);
    }

    [Fact]
    public void Button_handlers_are_not_shared_with_copies()
    {
        var host = TestKit.WithScreen(() => new Element("Root"));
        var root = host.Find("Root");
        var template = root.Child("Btn");
        template.Add(new Image(Rendering.Color.White));
        var b = template.Add(new Button());
        var clicks = 0;
        // The handler captures a local of this test. Counting handlers on both buttons shows the
        // copy starts with none, without having to simulate a click.
        b.AddListener(() => clicks++);
        var copy = template.Instantiate(root, "Copy");
        Assert.Equal(0, copy.Get<Button>()!.HandlerCount);
        Assert.Equal(1, b.HandlerCount);
    }
}
