/*
 * Starts the embedded service and fetches one language's category list by code and its challenges
 * by language, then matches Mode to CategoryId to count the challenges in each category.
 */
using Sipwheel.Game.Content;
using Sipwheel.Platform.Web;
using Sipwheel.Tests.Content;

namespace Sipwheel.Tests.Harness;

/// <summary>The shipped packs, as the game receives them from the embedded service.</summary>
public class ShippedContentServedTests
{
    [Theory]
    [MemberData(nameof(Packs.CodesAndLanguages), MemberType = typeof(Packs))]
    public async Task Every_content_language_serves_ten_categories_of_forty_challenges(string code, string language)
    {
        await using var h = await GameHarness.StartAsync();
        var list = h.Backend.CategoryList(code);
        var content = h.Backend.Content(language);
        // Both requests are under way before the wait, and they finish while the host runs; their
        // texts are read only after both have succeeded.
        h.Host.RunUntil(() => list.IsDone && content.IsDone, 20, "category list and content");
        Assert.Equal(WebOutcome.Success, list.Outcome);
        Assert.Equal(WebOutcome.Success, content.Outcome);
        var categories = JsonHelper.ReadArray<Category>(list.Text);
        var challenges = JsonHelper.ReadArray<Challenge>(content.Text);
        // Both figures are minimums, so added categories or challenges do not break the test.
        Assert.True(categories.Count >= 10, $"{categories.Count} categories");
        foreach (var c in categories)
            Assert.True(challenges.Count(ch => ch.Mode == c.CategoryId) >= 40, $"{c.Title}: too few challenges");
    }
}
