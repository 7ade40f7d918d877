using System.Numerics;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>
/// The flat form of the category screen: one list of rounded entries, each title followed by its group.
/// It hands <see cref="FlatPackScreen"/> the elements it uses.
/// </summary>
public static class FlatPackLayout
{
    public static Element Build(Engine engine)
    {
        var screen = new Element("Level");
        screen.Rect.Stretch();
        Widgets.Backdrop(screen);
        var safe = Widgets.Column(screen);
        var header = PackLayout.BuildHeader(engine, safe);
        var footer = PackLayout.BuildFooter(safe);

        var scrollView = PackLayout.ListArea(safe);
        var viewport = scrollView.Child("Viewport");
        viewport.Rect.Stretch();
        var content = viewport.Child("Content");
        content.Rect.SizeDelta = Vector2.Zero;
        content.Add(new VerticalStack
        {
            Spacing = Theme.Gap,
            FitHeight = true,
            PaddingTop = 20,
            PaddingBottom = 60,
            ControlChildWidth = false,
            ChildAlignX = 0.5f,
        });
        // In landscape a grid of cards, as many columns as the grouped form's.
        content.OnShape<VerticalStack>((stack, shape) =>
        {
            var landscape = shape == WindowShape.Landscape;
            stack.Columns = landscape ? PackLayout.ColumnsL : 1;
            stack.ControlChildWidth = landscape;
            stack.Spacing = landscape ? PackLayout.FlatGapL : Theme.Gap;
            // Two rows of these tall cards fill the list at 1080 high.
            stack.PaddingTop = landscape ? 12 : 20;
            stack.PaddingBottom = landscape ? 40 : 60;
        });
        viewport.Add(new ScrollArea { Content = content });
        var entry = PackLayout.BuildEntry(content, "Entry", flat: true);
        entry.SetActive(false);

        screen.Add(PackLayout.WithSharedParts(engine, screen, header, footer, new FlatPackScreen
        {
            EntryList = content,
            EntryTemplate = entry,
        }));
        return screen;
    }
}
