/*
 * Checks real layouts by comparing the world rectangles of entries, captions, viewport and
 * buttons. Started prepares most tests: it sizes the window, walks to the roster, fixes the list
 * form, stores three players and opens the pack screen. The language test does these steps itself,
 * since it starts with its own settings and visits both forms in one run. Layout must be settled
 * before a rectangle is read, so the helpers lay out or settle first. The packs come from the
 * service, so expected counts and names are worked out from State.Categories rather than written
 * down.
 */
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Layout;
using Sipwheel.Tests.Startup;

namespace Sipwheel.Tests.Level;

/// <summary>
/// The pack screen in a landscape window, after a real start against the service with its shipped packs: a
/// grid that shows two rows of packs at the laptop size, groups kept apart, and a resize across shapes that
/// keeps what was ticked.
/// </summary>
public class LandscapePackTests(SharedService service) : IClassFixture<SharedService>
{
    /// <summary>
    /// One size is wider than high and the other higher than wide, so moving between them changes
    /// the window's shape.
    /// </summary>
    private static readonly Vector2 Laptop = new(1280, 720), Phone = new(540, 960);
    private const string Viewport = "Safe/Scroll View/Viewport";

    /// <summary>
    /// Returns a harness standing on the pack screen with its layout settled. The caller owns it
    /// and must dispose it, hence the await using in each test.
    /// </summary>
    private GameHarness Started(Form form, Vector2 window)
    {
        var h = GameHarness.Against(service.Url);
        h.Engine.SetWindowSize(window);
        LoaderTests.RunToRoster(h);
        // The form has to be in the settings before the screen opens, because opening picks the
        // controller by it.
        h.Services.Provide(h.Services.GameSettings().With([new(PackLayout.FormSetting, form == Form.Flat ? "flat" : "grouped")]));
        // Three players and no marked couple: one player short of what team fight needs, and
        // nobody for Couples. The test of the keys depends on both.
        h.State.Players = new[] { "Ana", "Ben", "Chris" }.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = (4100000000000000000L + i).ToString() }).ToList();
        h.State.SavePlayers();
        h.Open(ScreenNames.Level);
        WindowShapeTests.Settle(h);
        Assert.Equal(ScreenNames.Level, h.Engine.CurrentScreen);
        return h;
    }

    private static PackSelectionScreen Screen(GameHarness h) => h.Engine.ScreenRoot!.Get<PackSelectionScreen>()!;

    private static Element Content(GameHarness h) => h.Host.Find(Viewport + "/Content");

    private static ScrollArea Scroll(GameHarness h) => h.Host.Find(Viewport).Require<ScrollArea>();

    /// <summary>The shown entries in list order, each with the group it is listed under.</summary>
    private static List<(Element Entry, string Group)> Entries(GameHarness h)
    {
        // Brings the rectangles up to date, so callers may read them straight after a scroll or a
        // resize.
        h.Engine.LayoutAll();
        return Content(h).SelfAndDescendants()
            .Where(e => e.Has<PackEntryParts>() && e.ActiveInHierarchy)
            .Select(e => (e, e.Parent!.Get<GroupBlockParts>()?.Caption.PlainText ?? ""))
            .ToList();
    }

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding: an inner edge 0.4 beyond the outer one
    /// still counts as inside.
    /// </summary>
    private static bool Inside(RectF outer, RectF inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// True when the vertical spans overlap by more than half a unit. Spans 0 to 100 and 90 to 190
    /// share a row; 0 to 100 and 99.8 to 200 merely touch and do not.
    /// </summary>
    private static bool SameRows(RectF a, RectF b) => a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public async Task At_the_laptop_size_two_rows_of_packs_show_in_columns_above_Play(Form form)
    {
        await using var h = Started(form, Laptop);
        var viewport = h.Host.Find(Viewport).Rect.WorldRect;
        var entries = Entries(h);
        // Entries also returns cards scrolled out of view, so the whole list is counted here, not
        // the visible part.
        Assert.Equal(h.State.Categories.Count, entries.Count);

        // Cards cut off by the viewport's edge are left out; the count below is of whole ones.
        var seen = entries.Where(e => Inside(viewport, e.Entry.Rect.WorldRect)).ToList();
        Assert.True(seen.Count >= 8, $"{seen.Count} packs show whole without scrolling");
        // Different left edges stand for different columns. Rounding keeps tiny differences in
        // position from counting as extra columns.
        Assert.True(seen.Select(e => MathF.Round(e.Entry.Rect.WorldRect.X)).Distinct().Count() >= 2, "the packs stand in columns");
        Assert.True(h.Host.IsTappable("Safe/PlayButton"), "Let's go can be tapped");
        Assert.True(Inside(new RectF(0, 0, h.Engine.CanvasSize.X, h.Engine.CanvasSize.Y), h.Host.Find("Safe/PlayButton").Rect.WorldRect));
        Assert.False(viewport.Overlaps(h.Host.Find("Safe/PlayButton").Rect.WorldRect), "the list ends above Let's go");

        // A tap on a card ticks its pack.
        var card = seen[1].Entry;
        // The two forms name their entries differently: pack 12 is "12" in the flat list and
        // "Cat_12" in the grouped one.
        var pack = h.State.Categories.Single(c => card.Name == (form == Form.Flat ? $"{c.Id}" : $"Cat_{c.Id}"));
        // The second visible card is used because one pack is ticked on opening; the tap has to
        // start from an unticked one.
        Assert.False(Screen(h).TickShown(pack));
        h.Host.Tap(card);
        Assert.True(Screen(h).TickShown(pack));
    }

    [Fact]
    public async Task In_the_grouped_form_each_caption_heads_its_own_packs_and_rows_never_mix_groups()
    {
        await using var h = Started(Form.Grouped, Laptop);
        var entries = Entries(h);
        // The shadows are children of the content too, and OutOfStack keeps them out of the
        // blocks.
        var blocks = Content(h).Children.Where(c => !c.Has<OutOfStack>() && c.ActiveSelf).ToList();
        // Distinct yields the groups in order of first appearance, so this compares the order of
        // the blocks as well as their captions.
        Assert.Equal(entries.Select(e => e.Group).Distinct(), blocks.Select(b => b.Require<GroupBlockParts>().Caption.PlainText));

        foreach (var block in blocks)
        {
            var caption = block.Find("Caption")!.Rect.WorldRect;
            // Kept in list order, so own[0] is the block's first pack and stands in its top row.
            var own = entries.Where(e => e.Entry.Parent == block).Select(e => e.Entry.Rect.WorldRect).ToList();
            Assert.True(caption.Bottom <= own[0].Y + 0.5f, $"{block.Name}: the caption lies above its first pack");
            Assert.True(caption.X <= own[0].X, $"{block.Name}: the caption starts at the left of its packs");
            // Nothing of another group shares the caption's height or its packs' rows.
            foreach (var other in entries.Where(e => e.Entry.Parent != block).Select(e => e.Entry.Rect.WorldRect))
            {
                Assert.False(SameRows(caption, other), $"{block.Name}: another group's pack stands beside its caption");
                Assert.DoesNotContain(own, mine => SameRows(mine, other));
            }
        }
        // More than one pack in a row: the groups are grids, not lists.
        Assert.Contains(entries, a => entries.Any(b => a.Entry != b.Entry && a.Entry.Rect.WorldRect.Y == b.Entry.Rect.WorldRect.Y));
        AssertShadowsUnderTheirBlocks(h);
    }

    /// <summary>
    /// A shadow names its block in Follows, and those without one are skipped. NotEmpty is needed
    /// because Assert.All passes on an empty list. The rectangles must match exactly, with no
    /// slack.
    /// </summary>
    private static void AssertShadowsUnderTheirBlocks(GameHarness h)
    {
        h.Engine.LayoutAll();
        var shadows = Content(h).Children.Where(c => c.Get<OutOfStack>()?.Follows != null).ToList();
        Assert.NotEmpty(shadows);
        Assert.All(shadows, s => Assert.Equal(s.Require<OutOfStack>().Follows!.Rect.WorldRect, s.Rect.WorldRect));
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public async Task A_resize_to_landscape_and_back_keeps_the_ticks_the_scroll_in_range_and_the_portrait_places(Form form)
    {
        await using var h = Started(form, Phone);
        var screen = Screen(h);
        var entries = Entries(h);
        // Tick the second pack as a player would, then scroll to the end of the list.
        h.Host.Tap(entries[1].Entry);
        // Two ticks: the pack ticked on opening and the one just tapped. Their category ids are
        // the yardstick after each resize.
        var ticked = h.State.Categories.Where(screen.TickShown).Select(c => c.CategoryId).ToList();
        Assert.Equal(2, ticked.Count);
        // Negative steps scroll towards the end of the list.
        h.Host.Wheel(h.Host.Find(Viewport).Rect.WorldRect.Center, -40);
        h.Host.RunFrames(2);
        Assert.True(Scroll(h).Offset > 0, "the portrait list scrolls");
        // Taken at the phone size, to be compared once the window has been to landscape and back.
        var portrait = Places(h);

        h.Engine.SetWindowSize(Laptop);
        WindowShapeTests.Settle(h);
        Assert.Equal(WindowShape.Landscape, h.Engine.Shape);
        Assert.Equal(ticked, h.State.Categories.Where(screen.TickShown).Select(c => c.CategoryId));
        // An offset carried over from the portrait list could lie beyond the end of a list of
        // another height, so it has to be brought into range.
        Assert.InRange(Scroll(h).Offset, 0, Scroll(h).MaxOffset);
        // The greatest offset stays below the content's height, so some of the list remains in
        // view even when scrolled to its end.
        Assert.True(Scroll(h).MaxOffset < Content(h).Rect.Size.Y);
        var viewport = h.Host.Find(Viewport).Rect.WorldRect;
        var visible = Entries(h).Where(e => Inside(viewport, e.Entry.Rect.WorldRect)).ToList();
        Assert.NotEmpty(visible);
        if (form == Form.Grouped) AssertShadowsUnderTheirBlocks(h);
        // The landscape list is live: a tap on a whole card there toggles its pack, and a second tap undoes it.
        var card = visible[^1].Entry;
        var before = h.State.Categories.Count(screen.TickShown);
        h.Host.Tap(card);
        // The last visible card may be ticked or not beforehand, so the test asks for a changed
        // count rather than a given state.
        Assert.NotEqual(before, h.State.Categories.Count(screen.TickShown));
        h.Host.Tap(card);

        h.Engine.SetWindowSize(Phone);
        WindowShapeTests.Settle(h);
        Assert.Equal(ticked, h.State.Categories.Where(screen.TickShown).Select(c => c.CategoryId));
        Assert.InRange(Scroll(h).Offset, 0, Scroll(h).MaxOffset);
        // Compared without slack: the layout must come back to the same numbers, not just to the
        // same order.
        Assert.Equal(portrait, Places(h));
        if (form == Form.Grouped) AssertShadowsUnderTheirBlocks(h);
    }

    /// <summary>Each entry's rectangle in the list's content, whatever the scroll.</summary>
    private static List<RectF> Places(GameHarness h)
    {
        // The content moves with the scroll, so subtracting its origin cancels the offset. With
        // the content at Y -200, an entry at 300 has the place 500.
        var origin = Content(h).Rect.WorldRect;
        return Entries(h).Select(e => e.Entry.Rect.WorldRect).Select(r => new RectF(r.X - origin.X, r.Y - origin.Y, r.Width, r.Height)).ToList();
    }

    /// <summary>
    /// Adds a larger and a slightly taller landscape window to the laptop size, each in one form
    /// only.
    /// </summary>
    public static TheoryData<Form, int, int> FormsAndLandscapes => new()
    {
        { Form.Grouped, 1280, 720 },
        { Form.Flat, 1280, 720 },
        { Form.Grouped, 1920, 1080 },
        { Form.Flat, 1280, 800 },
    };

    [Theory]
    [MemberData(nameof(FormsAndLandscapes))]
    public async Task The_keys_work_and_the_notices_that_replace_Play_and_the_note_read_from_across_the_room(Form form, int width, int height)
    {
        await using var h = Started(form, new Vector2(width, height));
        var screen = Screen(h);

        // One pack is ticked already, so the first press completes the selection and the second
        // clears it.
        h.Host.PressControlKey(Key.A);
        Assert.True(screen.Selection.AllTicked);
        h.Host.PressControlKey(Key.A);
        Assert.False(screen.Selection.AnyTicked);
        // Clearing the ticks swaps Play for the notice, and the new arrangement must settle before
        // its texts are measured.
        Settle(h);
        Assert.True(h.Host.Find("Safe/WarningSelectPack").ActiveInHierarchy, "the notice takes Play's place");
        AssertReadable(h);

        // Team fight with three players: Play is refused and the reason takes the note's place.
        var teamFight = screen.Selection.TeamFight!;
        var card = Entries(h).Single(e => e.Entry.Name == (form == Form.Flat ? $"{teamFight.Id}" : $"Cat_{teamFight.Id}")).Entry;
        h.Host.Wheel(h.Host.Find(Viewport).Rect.WorldRect.Center, -40);
        h.Host.RunFrames(2);
        h.Host.Tap(card);
        Assert.True(screen.TickShown(teamFight));
        // Enter takes the same way as a tap on Play, so it is refused as well and the screen
        // stays.
        h.Host.PressKey(Key.Enter);
        Assert.True(h.Host.Find("Safe/TeamFightTooFew").ActiveInHierarchy, "the reason shows");
        Assert.Equal(ScreenNames.Level, h.Engine.CurrentScreen);
        AssertReadable(h);

        // Every pack but team fight (and Couples, as the roster marks no couple), and Enter plays them.
        h.Host.PressControlKey(Key.A);
        h.Host.PressKey(Key.Enter);
        h.Host.RunFrames(2);
        Assert.Equal(ScreenNames.Game, h.Engine.CurrentScreen);
        // Worked out from the number of packs the service delivers, less the two that cannot be
        // part of this selection.
        Assert.Equal(h.State.Categories.Count - 2, h.State.SelectedCategories.Count);
        Assert.DoesNotContain(h.State.SelectedCategories, Couples.IsCouplesPack);
    }

    public static TheoryData<string> Languages => new(new[] { "English", "French", "German", "Spanish", "Italian", "Dutch", "Polish", "Russian" });

    /// <summary>
    /// The packs' own texts come in the group's language and differ in length (long words, long titles with
    /// their group in the flat form): every card, from the top of the list to its end, holds its texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public async Task In_every_language_each_card_holds_its_texts_at_the_laptop_size_and_on_a_tall_phone(string language)
    {
        // Collected over both windows, both forms and all pages and asserted once at the end, so a
        // single run names every fault found.
        var faults = new List<string>();
        foreach (var window in new[] { Laptop, new Vector2(540, 1400) })
        {
            // The language is set on a copy of the default settings, so the shared dictionary
            // stays as it is for other tests.
            await using var h = GameHarness.Against(service.Url, null, new Dictionary<string, string?>(GameHarness.DefaultSettings) { ["Language"] = language });
            h.Engine.SetWindowSize(window);
            LoaderTests.RunToRoster(h);
            // Stops the run if the start fell back to another language, since the layout checks
            // would then prove nothing about this one.
            Assert.Equal(language, h.Localization.CurrentLanguage);
            foreach (var form in new[] { "grouped", "flat" })
            {
                // The same harness serves both forms: the changed setting takes effect when the
                // screen is opened again.
                h.Services.Provide(h.Services.GameSettings().With([new(PackLayout.FormSetting, form)]));
                h.Open(ScreenNames.Level);
                Settle(h);
                // Page by page down to the end of the list (a bounded number of pages).
                var scroll = Scroll(h);
                for (var page = 0; page < 20; page++)
                {
                    // The lower limit on text size applies to landscape windows only; the tall
                    // phone passes 0.
                    var floor = h.Engine.Shape == WindowShape.Landscape ? WindowShapeTests.ReadablePixels : 0;
                    var context = $"{window.X}x{window.Y} {form}, scrolled {scroll.Offset:0}";
                    faults.AddRange(ButtonLayoutCheck.Problems(h.Engine).Select(p => $"{context}: {p}"));
                    faults.AddRange(TextLayoutCheck.Problems(h.Engine, null, floor).Select(p => $"{context}: {p}"));
                    // Leaves after the last page has been checked. Half a unit of slack allows for
                    // offsets that stop just short of the end.
                    if (scroll.Offset >= scroll.MaxOffset - 0.5f) break;
                    var viewport = h.Host.Find(Viewport).Rect;
                    // Moves down by 0.8 of the viewport, so neighbouring pages overlap by a fifth
                    // and a card cut at one edge can show whole on the next. With a viewport 600
                    // high and a wheel step of 60 this gives -8 steps.
                    h.Host.Wheel(viewport.WorldRect.Center, -0.8f * viewport.Size.Y / scroll.WheelStep);
                    Settle(h);
                }
                // Fails if the page limit ran out first, so an unread rest of the list cannot pass
                // unnoticed.
                Assert.True(scroll.Offset >= scroll.MaxOffset - 0.5f, $"{form}: the list was read to its end");
            }
        }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults.Distinct()));
    }

    private static void Settle(GameHarness h) => WindowShapeTests.Settle(h);

    /// <summary>
    /// Both checks go into one list, so a failure reports button and text faults together. The text
    /// check uses the landscape size limit.
    /// </summary>
    private static void AssertReadable(GameHarness h)
    {
        var faults = ButtonLayoutCheck.Problems(h.Engine);
        faults.AddRange(TextLayoutCheck.Problems(h.Engine, null, WindowShapeTests.ReadablePixels));
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }
}
