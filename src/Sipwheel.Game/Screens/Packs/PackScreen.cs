using System.Collections;
using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Routines;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>
/// The pack screen in group blocks: every pack under its group, a shadow under each block, the list zooming in
/// on opening. The selection rules are <see cref="PackSelection"/>'s; the elements are handed over by
/// <see cref="PackLayout.BuildGrouped"/>.
/// </summary>
public class PackScreen : PackSelectionScreen
{
    /// <summary>The scroll content that holds the blocks and their shadows.</summary>
    public Element GroupList = null!;
    public Element GroupTemplate = null!;
    public Element EntryTemplate = null!;
    public Element ShadowTemplate = null!;
    /// <summary>The list's panel, which zooms in on opening.</summary>
    public Element ListPanel = null!;

    public List<GroupDisplay> Groups { get; } = new();

    /// <summary>The grouped form reports only the ticked packs.</summary>
    protected override IEnumerable<Category> PacksReportedAtPlay => Selection.Ticked;

    protected override void BuildList()
    {
        ListPanel.Rect.Scale = Vector2.Zero;
        foreach (var pack in Selection.Packs)
        {
            var group = GroupNamed(pack.Group) ?? AddGroup(pack.Group);
            var entry = AddEntry(EntryTemplate, group.Block, "Cat_" + pack.Id.ToString(CultureInfo.InvariantCulture), pack, pack.Title);
            entry.Background.Color = Special.GetColorFromString("F2F2F2");
            group.Packs.Add(pack);
            group.Entries.Add(entry);
        }
        foreach (var group in Groups)
            if (group.Entries.Count > 0) group.Entries[^1].Separation.SetActive(false);
        StartRoutine(ShowShadows());
    }

    protected override void ListShown()
    {
        Engine.Tweens.Value(0, 1, 0.5f, p =>
        {
            ListPanel.Rect.Scale = new Vector2(p, p);
            GroupList.Rect.AnchoredPosition = Vector2.Zero;
        }, delay: 0.03f, onComplete: () =>
        {
            GroupList.Rect.AnchoredPosition = Vector2.Zero;
            if (!Element.IsDestroyed) StartRoutine(HoldListAtTop());
        }, owner: Element);
    }

    private GroupDisplay AddGroup(string name)
    {
        var block = GroupTemplate.Instantiate(GroupList, name);
        block.SetActive(true);
        block.Rect.Scale = Vector2.One;
        block.Require<GroupBlockParts>().Caption.Text = name;
        var group = new GroupDisplay { Name = name, Block = block };
        Groups.Add(group);
        return group;
    }

    // Group texts may hold "/", so blocks are matched by name, never walked to as a path.
    private GroupDisplay? GroupNamed(string name) => Groups.FirstOrDefault(g => g.Name == name);

    /// <summary>A shadow under each block, once the blocks have their places.</summary>
    private IEnumerator ShowShadows()
    {
        yield return Wait.Seconds(0.05);
        foreach (var group in Groups)
        {
            var shadow = ShadowTemplate.Instantiate(GroupList);
            shadow.SetAsFirstSibling();
            shadow.SetActive(true);
            shadow.Rect.Scale = Vector2.One;
            // The list keeps it under its block from then on, in either shape.
            shadow.Require<OutOfStack>().Follows = group.Block;
            SkippingStack.Follow(shadow, group.Block);
            var y = group.Block.Rect.AnchoredPosition.Y;
            Log.Write("Group " + group.Name + " - " + y.ToString(CultureInfo.InvariantCulture));
        }
    }

    // The zoom moves the list; once it ends the list is put back at its top a moment later.
    private IEnumerator HoldListAtTop()
    {
        yield return Wait.Seconds(0.05);
        GroupList.Rect.AnchoredPosition = Vector2.Zero;
    }
}
