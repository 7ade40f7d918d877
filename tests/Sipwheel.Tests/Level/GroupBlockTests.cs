/*
 * Builds the grouped pack screen from the shared fixture and reads back the elements it made.
 * Blocks and shadows are siblings in the list, so two helpers split them by the OutOfStack mark
 * before anything is compared. Most tests set State.Categories, call Open and then inspect; the
 * zoom test loads the screen through the engine and steps the time itself to catch the stages in
 * between. Where element paths do not serve, the tests ask the PackScreen controller directly.
 */
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Resources;
using static Sipwheel.Tests.Level.LevelScreen;

namespace Sipwheel.Tests.Level;

/// <summary>The grouped form: blocks, entries, separators, shadows and the opening zoom.</summary>
public class GroupBlockTests
{
    /// <summary>
    /// Both helpers keep the order of the children, which the checks by index rely on.
    /// </summary>
    private static Element[] Blocks(LevelScreen s) => s.List.Children.Where(c => !c.Has<OutOfStack>()).ToArray();
    private static Element[] Shadows(LevelScreen s) => s.List.Children.Where(c => c.Has<OutOfStack>()).ToArray();

    [Fact]
    public void Groups_follow_the_first_occurrence_of_their_text_and_keep_the_order_of_their_packs()
    {
        using var s = new LevelScreen();
        s.State.Categories = Fixture();
        s.Open();

        Assert.Equal(new[] { "Classics", "Teams", "Quick" }, Blocks(s).Select(b => b.Name));
        // Pack 14 joins 10 and 11 in the first block because it carries the same group text.
        Assert.Equal(new[] { "Cat_10", "Cat_11", "Cat_14" }, Blocks(s)[0].Children.Where(c => c.Name.StartsWith("Cat_")).Select(c => c.Name));
        Assert.Equal(new[] { "Classics", "Teams", "Quick" }, Blocks(s).Select(b => s.Host.TextOf($"{ListPath}/{b.Name}/Caption")));
        var controller = s.Screen.Get<PackScreen>()!;
        Assert.Equal(new[] { 3, 1, 1 }, controller.Groups.Select(g => g.Packs.Count));
    }

    [Fact]
    public void Entries_show_their_pack_on_the_light_background_and_keep_their_place_without_an_icon()
    {
        // The second pack gets a colour and an icon, the first keeps none, so one list shows both
        // cases. The changes are made before the screen opens and builds its entries.
        var levels = Fixture();
        levels[1].Color = new Sipwheel.Platform.Rendering.Color(1, 0.5f, 0);
        var icon = new Picture("truth", 256, 256);
        levels[1].IconPicture = icon;
        using var s = new LevelScreen();
        s.State.Categories = levels;
        s.Open();

        var withIcon = s.Entry(levels[1]);
        Assert.Equal("Truth", withIcon.Find<Label>("Title")!.PlainText);
        Assert.Equal("Truth challenges", withIcon.Find<Label>("Description")!.PlainText);
        Assert.Same(icon, withIcon.Find<Image>("Logo")!.Picture);
        Assert.Equal("F2F2F2", Hex(withIcon.Get<Image>()!.Color));
        Assert.Equal("FF8000", Hex(withIcon.Find<Image>("Accent")!.Color));

        var without = s.Entry(levels[0]);
        var logo = without.Find<Image>("Logo")!;
        Assert.Null(logo.Picture);
        Assert.True(logo.HideWithoutPicture);
        // Equal widths show that a logo without a picture still takes up its room.
        Assert.Equal(withIcon.Find("Logo")!.Rect.WorldRect.Width, without.Find("Logo")!.Rect.WorldRect.Width);
        Assert.Equal("Warm-up", without.Find<Label>("Title")!.PlainText);
        // Nothing was tapped: with no stored selection the first pack is ticked on opening.
        Assert.True(s.IsTicked(levels[0]));
    }

    /// <summary>
    /// Rounds each channel to a byte and leaves alpha out. MathF.Round takes a half to the even
    /// neighbour, so 0.5 becomes 127.5, then 128, then "80".
    /// </summary>
    private static string Hex(Sipwheel.Platform.Rendering.Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    [Fact]
    public void The_last_entry_of_each_block_has_no_separator()
    {
        using var s = new LevelScreen();
        s.State.Categories = Fixture();
        s.Open();

        var separators = s.State.Categories.ToDictionary(c => c.Id, c => s.Entry(c).Find("Separation")!.ActiveSelf);
        // Packs 12 and 13 are alone in their groups, so each is also the last of its block; 14
        // closes the block of three.
        Assert.Equal(new Dictionary<int, bool> { [10] = true, [11] = true, [14] = false, [12] = false, [13] = false }, separators);
    }

    [Fact]
    public void Each_block_gets_a_shadow_250_high_per_pack_at_its_place_before_every_block()
    {
        using var s = new LevelScreen();
        s.State.Categories = Fixture();
        s.Open();

        var blocks = Blocks(s);
        var shadows = Shadows(s);
        Assert.Equal(3, shadows.Length);
        Assert.All(shadows, sh => Assert.True(sh.ActiveSelf));
        // Three blocks give three shadows, and these indices put them ahead of the blocks among
        // the list's children.
        Assert.Equal(new[] { 0, 1, 2 }, shadows.Select(sh => sh.SiblingIndex));
        // Each new shadow goes first, so the first block's shadow ends up last among them.
        Assert.Equal(new[] { 250f, 250f, 750f }, shadows.Select(sh => sh.Rect.SizeDelta.Y));
        Assert.All(shadows, sh => Assert.Equal(1000f, sh.Rect.SizeDelta.X));
        // The shadows run from the last block to the first, so the block positions are reversed to
        // compare them pair by pair.
        var blockY = blocks.Select(b => b.Rect.AnchoredPosition.Y).Reverse().ToArray();
        Assert.Equal(blockY, shadows.Select(sh => sh.Rect.AnchoredPosition.Y));
        Assert.All(shadows, sh => Assert.Equal(525f, sh.Rect.AnchoredPosition.X));
        // After the reversal index 0 is Quick, the last block, and index 2 is Classics: Y grows
        // down the list.
        Assert.True(blockY[0] > blockY[2]);
        // The shadow lies exactly under its block.
        Assert.Equal(blocks[0].Rect.WorldRect, shadows[2].Rect.WorldRect);
        Assert.Contains($"Group Classics - {blocks[0].Rect.AnchoredPosition.Y}", s.Log.Lines);
        Assert.Contains($"Group Quick - {blocks[2].Rect.AnchoredPosition.Y}", s.Log.Lines);
    }

    [Fact]
    public void The_list_zooms_in_from_nothing_and_can_be_tapped_once_open()
    {
        using var s = new LevelScreen();
        s.State.Categories = Fixture();
        // Open is not used here, because the test has to see the panel before any time has passed.
        s.Host.Engine.LoadScreen("Level");
        var panel = s.Screen.Get<PackScreen>()!.ListPanel;
        Assert.Equal(Vector2.Zero, panel.Rect.Scale);
        Assert.Empty(Shadows(s));

        // At 0.3 seconds the zoom is under way, so the scale must lie strictly between nothing and
        // full, and the shadows exist by now. After 0.4 more it has ended.
        s.Host.RunSeconds(0.3);
        Assert.InRange(panel.Rect.Scale.X, 0.05f, 0.999f);
        Assert.Equal(3, Shadows(s).Length);

        s.Host.RunSeconds(0.4);
        Assert.Equal(Vector2.One, panel.Rect.Scale);
        Assert.Equal(Vector2.Zero, s.List.Rect.AnchoredPosition);
        s.Tap(s.State.Categories[1]);
        Assert.True(s.IsTicked(s.State.Categories[1]));
    }

    [Fact]
    public void A_group_text_with_a_slash_is_still_one_block()
    {
        var levels = new List<Category> { Cat(1, 0, "Truth", "Truth/Dare"), Cat(2, 4, "Dare", "Truth/Dare") };
        using var s = new LevelScreen();
        s.State.Categories = levels;
        s.Open();

        // A slash also separates names in element paths such as "Safe/PlayButton", so the packs
        // are reached through the controller from here on.
        var block = Assert.Single(Blocks(s));
        Assert.Equal("Truth/Dare", block.Name);
        var controller = s.Screen.Get<PackScreen>()!;
        Assert.True(controller.TickShown(levels[0]));
        // The first pack is ticked on opening, so this one toggle completes the selection.
        controller.TogglePack(levels[1]);
        Assert.True(controller.TickShown(levels[1]));
        Assert.True(controller.Selection.AllTicked);
    }

    [Fact]
    public void The_own_challenges_button_opens_the_list_over_the_packs_even_without_a_connection()
    {
        using var s = new LevelScreen();
        s.State.Categories = Fixture();
        s.Open();
        // Counted beforehand, so the opened list shows up as exactly one more child of the same
        // screen.
        var before = s.Screen.Children.Count;

        s.Tap("Safe/OwnQuestionButton");
        s.Host.RunFrames(3);

        Assert.Equal(before + 1, s.Screen.Children.Count);
        Assert.True(s.Host.Find("OwnQuestion/Safe/List").ActiveInHierarchy);
        // The list could not be read: it stays empty and adding still works.
        Assert.True(s.Host.IsTappable("OwnQuestion/Safe/List/AddChallengeButton"));
        Assert.Equal("Level", s.Host.Engine.CurrentScreen);
    }
}
