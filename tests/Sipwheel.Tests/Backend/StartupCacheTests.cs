/*
 * Checks which source StartupCache.Resolve picks, the answer, the cached file or neither, and what
 * it leaves on disk. No exchange is sent: Ended builds requests that are already complete, and the
 * harness only supplies the folder for the cache. A test seeds the cache file, calls Resolve, then
 * compares the source, the items and the file's text. xUnit makes a new instance for each case and
 * runs InitializeAsync first, so each case has its own harness.
 */
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Web;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Exchanges;

/// <summary>The start-up cache keeps the last answer that read as a list, written whole.</summary>
public class StartupCacheTests : IAsyncLifetime
{
    private GameHarness _h = null!;
    /// <summary>
    /// Inside this class the name hides System.IO.Path, which therefore has to be written in full
    /// below.
    /// </summary>
    private string Path => _h.Files.PersistentDataPath + StartupCache.CategoriesFile;
    private const string Good = """[{"id":1,"categoryId":5,"title":"Warm-up"}]""";

    public Task InitializeAsync()
    {
        _h = GameHarness.Against(GameHarness.UnreachableUrl());
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// Builds a finished request without sending it. The status defaults to 200, so a caller that
    /// wants a failed one passes its own; the error text is empty only on success.
    /// </summary>
    private static WebRequest Ended(WebOutcome outcome, string body, int status = 200)
    {
        var r = new WebRequest("http://127.0.0.1/x");
        r.Complete(outcome, status, System.Text.Encoding.UTF8.GetBytes(body), outcome == WebOutcome.Success ? "" : "failed");
        return r;
    }

    [Fact]
    public void A_good_answer_replaces_the_cache_and_is_used()
    {
        // Starts from a different but valid cache, so finding Good in the file afterwards proves
        // that it was replaced.
        File.WriteAllText(Path, "[]");
        var got = StartupCache.Resolve<Category>(_h.Files, Ended(WebOutcome.Success, Good), StartupCache.CategoriesFile);
        Assert.Equal(StartupSource.Answer, got.Source);
        Assert.Equal("Warm-up", got.Items!.Single().Title);
        Assert.Equal(Good, File.ReadAllText(Path));
        // No dot-prefixed sibling of the cache file may be left behind once the new text is in
        // place.
        Assert.Empty(Directory.GetFiles(_h.Files.PersistentDataPath, ".Categories.json.*"));
    }

    /// <summary>
    /// The fourth body is no JSON by itself, but pasted after {"array": and closed with a brace it
    /// would read as an object with a list. The others are empty, markup, a single object, lists of
    /// things that are not records, and a list cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"id\":1}")]
    [InlineData("[], \"array\": [{\"id\":2}]")]
    [InlineData("[1, 2]")]
    [InlineData("[null]")]
    [InlineData("[{\"id\":1}")]
    public void An_answer_that_is_not_a_list_of_records_keeps_the_last_good_cache(string body)
    {
        File.WriteAllText(Path, Good);
        var got = StartupCache.Resolve<Category>(_h.Files, Ended(WebOutcome.Success, body), StartupCache.CategoriesFile);
        Assert.Equal(StartupSource.Cache, got.Source);
        Assert.Equal(1, got.Items!.Single().Id);
        Assert.Equal(Good, File.ReadAllText(Path));
    }

    [Theory]
    [InlineData(WebOutcome.NetworkError)]
    [InlineData(WebOutcome.HttpError)]
    public void A_failed_exchange_reads_the_cache_and_leaves_it(WebOutcome outcome)
    {
        File.WriteAllText(Path, Good);
        // The failed answer carries a readable list titled "Other", so getting "Warm-up" shows
        // that the outcome decides and the body of a failure is not used.
        var got = StartupCache.Resolve<Category>(_h.Files, Ended(outcome, Good.Replace("Warm-up", "Other"), 500), StartupCache.CategoriesFile);
        Assert.Equal((StartupSource.Cache, "Warm-up"), (got.Source, got.Items!.Single().Title));
        Assert.Equal(Good, File.ReadAllText(Path));
    }

    /// <summary>
    /// With null there is no cache file at all; with text there is one that cannot be read. Both
    /// end without items, but only the second leaves something to set aside.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json either")]
    public void Without_a_readable_cache_a_failure_is_fatal(string? cache)
    {
        if (cache != null) File.WriteAllText(Path, cache);
        var got = StartupCache.Resolve<Category>(_h.Files, Ended(WebOutcome.Success, "oops"), StartupCache.CategoriesFile);
        Assert.True(got.Failed);
        Assert.Equal(StartupSource.None, got.Source);
        // an unreadable cache is kept for inspection beside the place of a good one
        Assert.False(File.Exists(Path));
        // The unreadable file is moved, not deleted: it is gone from its usual place, and exactly
        // one file with the .corrupt- suffix holds its text unchanged.
        var aside = Directory.GetFiles(System.IO.Path.GetDirectoryName(Path)!, System.IO.Path.GetFileName(Path) + ".corrupt-*");
        if (cache == null) Assert.Empty(aside);
        else Assert.Equal(cache, File.ReadAllText(Assert.Single(aside)));
    }
}
