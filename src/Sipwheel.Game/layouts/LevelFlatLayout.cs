/*
 * Builds the category screen's ungrouped form from the header, footer, list area and entry that
 * LevelLayout also uses for its grouped form, then attaches the controller. The built parts are
 * not passed on, so their element names are the link to zzLevel.
 */
using System.Numerics;
using Sipwheel.Menus;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.ScreenUtils;

namespace Sipwheel.Layouts;

/// <summary>
/// The flat form of the category screen: one list of rounded entries, each title followed by its group.
/// <see cref="zzLevel"/> finds these elements by name.
/// </summary>
public static class LevelFlatLayout
{
    public static Element Build(Engine engine)
    {
        var screen = new Element("Level");
        screen.Rect.Stretch();
        Ui.Backdrop(screen);
        var safe = Ui.Column(screen);
        // BuildHeader makes its flag button from Engine.Current, so that must be set before this
        // runs.
        LevelLayout.BuildHeader(safe);
        LevelLayout.BuildFooter(safe);

        var scrollView = LevelLayout.ListArea(safe);
        var viewport = scrollView.Child("Viewport");
        viewport.Rect.Stretch();
        var content = viewport.Child("Content");
        content.Rect.SizeDelta = Vector2.Zero;
        // Entries keep their own width: 1000 in a 1050-wide list, centred with 25 left on each
        // side.
        content.Add(new VerticalStack
        {
            Spacing = Theme.Gap,
            FitHeight = true,
            PaddingTop = 20,
            PaddingBottom = 60,
            ControlChildWidth = false,
            ChildAlignX = 0.5f,
        });
        viewport.Add(new ScrollArea { Content = content });
        // The flat form nests the icon one level down, at Logo/Logo, beside the tick, and switches
        // the separator off.
        var entry = LevelLayout.BuildEntry(content, "Entry", flat: true);
        entry.Rect.SizeDelta = new Vector2(LevelLayout.BlockWidth, LevelLayout.EntryHeight);

        // Added last, once the elements it looks up by name exist.
        screen.Add(new zzLevel
        {
            templateOwn = OwnQuestionLayout.BuildTemplate(screen),
            sprAllChecked = Icons.Get("tick"),
            srAllNonChecked = null,
        });
        return screen;
    }
}
