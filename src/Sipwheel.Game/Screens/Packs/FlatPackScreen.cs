using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>
/// The pack screen as one flat list in the order of the categories, each title followed by its group. Same
/// rules and stored selection as <see cref="PackScreen"/>; the elements are handed over by <see cref="FlatPackLayout"/>.
/// </summary>
public class FlatPackScreen : PackSelectionScreen
{
    /// <summary>The scroll content; the entry template sits in it, hidden.</summary>
    public Element EntryList = null!;
    public Element EntryTemplate = null!;

    /// <summary>The flat form reports every pack at Play, ticked or not.</summary>
    protected override IEnumerable<Category> PacksReportedAtPlay => Selection.Packs;

    protected override void BuildList()
    {
        foreach (var pack in Selection.Packs)
            AddEntry(EntryTemplate, EntryList, pack.Id.ToString(CultureInfo.InvariantCulture), pack, pack.Title + "/" + pack.Group);
    }

    protected override void PackTapped(Category pack)
    {
        Log.Write("Click on " + pack.Title);
        base.PackTapped(pack);
    }
}
