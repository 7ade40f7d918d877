/*
 * Checks how challenge packs on disk get into the database when the server starts. A test starts
 * the server, which seeds it from the pack files, then changes files while it is stopped, restarts
 * it and looks at the log and at what the game's endpoints return. Reseeding has to follow the
 * files without losing what players added, and one bad file must not hold back the others. Since
 * the log runs on across restarts, it is cleared before the restart that is being checked.
 */
using System.Net;
using System.Text.Json;

namespace Sipwheel.Server.Tests;

public class SeedingTests
{
    private static async Task<List<JsonElement>> ContentAsync(TestServer s, string language = "English")
    {
        var (_, body) = await s.PostFormAsync("/2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", language));
        return JsonDocument.Parse(body).RootElement.EnumerateArray().ToList();
    }

    /// <summary>
    /// Searches the whole log, so without a Clear beforehand the message from the first start would
    /// still count.
    /// </summary>
    private static bool Seeded(TestServer s) => s.Log.Any(l => l.Contains("seeded"));

    [Theory, OnSqlite, OnPostgres]
    public async Task First_start_seeds_and_an_unchanged_restart_does_not(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Assert.True(Seeded(s));
        // Counts the challenges of all languages; the English answer below holds five of the six.
        Assert.Equal(6, s.Scalar("SELECT COUNT(*) FROM challenges"));

        s.Log.Clear();
        await s.RestartAsync();
        Assert.False(Seeded(s));
        Assert.Equal(5, (await ContentAsync(s)).Count);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Changed_files_reseed_and_keep_likes_dislikes_and_own_challenges(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // One like and one dislike go to 100001, whose wording changes below while its id stays.
        // The id is what ties the counts to the challenge.
        await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100001"), ("action", "like"));
        await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100001"), ("action", "dislike"));
        // Keeps the id given to the player's own challenge, to show at the end that it is still
        // the same row.
        var own = await OwnChallengeTests.AddAsync(s, "ours");
        await s.StopAsync();

        // 100001 reworded, 100002 dropped, 100004 added; teams.json removed
        s.WritePack("en/warmup.json", """
            {"category":{"id":1,"categoryId":0,"ordre":1,"icon":"warmup.png","title":"Warm-up 2","colorcode":"FF4F79","group":"Classics"},
             "chalenges":[
              {"id":100001,"colortemp":3,"player_min":2,"question":"{Player1} drinks twice."},
              {"id":100003,"question":"Everyone drinks."},
              {"id":100004,"question":"New one."}]}
            """);
        File.Delete(Path.Combine(s.ContentDir, "packs", "en", "teams.json"));
        s.Log.Clear();
        await s.RestartAsync();

        Assert.True(Seeded(s));
        var content = await ContentAsync(s);
        // 100002 is gone because its file no longer lists it, the challenge from teams.json
        // because the file itself is gone. 300001 comes from a file that was not touched.
        Assert.Equal([100001, 100003, 100004, 300001], content.Select(c => c.GetProperty("id").GetInt32()));
        var first = content[0];
        Assert.Equal("{Player1} drinks twice.", first.GetProperty("question").GetString());
        Assert.Equal((1, 1), (first.GetProperty("like").GetInt32(), first.GetProperty("dislike").GetInt32()));
        var categories = JsonDocument.Parse((await s.PostFormAsync("/api/tl/load/category/Sipwheel/en/android")).Body).RootElement;
        // The removed file takes its category with it as well, and the new title of the first one
        // is in place.
        Assert.Equal(["Warm-up 2", "After hours"], categories.EnumerateArray().Select(c => c.GetProperty("title").GetString()));
        Assert.Equal(own, JsonDocument.Parse((await s.PostFormAsync("/2020/Tiplark/ownchalengeloader.php",
            ("user", OwnChallengeTests.Writer))).Body).RootElement[0].GetProperty("id").GetInt32());
    }

    /// <summary>
    /// Pairs a broken pack with a piece of the reason that must be logged. The case with 300001 is
    /// valid by itself and fails because a pack in another file already uses that id.
    /// </summary>
    public static TheoryData<string, string> BadPacks => new()
    {
        { "{\"category\":{\"id\":1,\"categoryId\":0", "not valid JSON" },
        { "{\"chalenges\":[]}", "\"category\" object missing" },
        { "{\"category\":{\"categoryId\":0},\"chalenges\":[]}", "category.id missing" },
        { "{\"category\":{\"id\":\"1\",\"categoryId\":0},\"chalenges\":[]}", "category.id must be an integer" },
        { "{\"category\":{\"id\":1,\"categoryId\":0},\"chalenges\":[{\"id\":5}]}", "chalenges[0].question missing" },
        { "{\"category\":{\"id\":1,\"categoryId\":0},\"chalenges\":[{\"id\":300001,\"question\":\"x\"}]}", "challenge id 300001 is already used by packs/en/after.json" },
        { "{\"category\":{\"id\":1,\"categoryId\":0,\"icon\":\"../x.png\"},\"chalenges\":[]}", "not a plain file name" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public async Task A_malformed_pack_is_reported_by_name_and_keeps_its_previous_content(string json, string reason)
    {
        // The first start has to seed the good version, otherwise there would be no previous
        // content to keep.
        await using var s = await TestServer.StartAsync();
        await s.StopAsync();
        s.WritePack("en/warmup.json", json);
        // a good change in another file still goes in
        s.WritePack("fr/warmup.json", """{"category":{"id":11,"categoryId":0,"title":"Nouveau"},"chalenges":[{"id":110001,"question":"Q"}]}""");
        s.Log.Clear();
        await s.RestartAsync();

        // File name and reason must stand in the same log line, so whoever edits the packs can
        // tell which file to mend.
        Assert.Contains(s.Log, l => l.Contains("packs/en/warmup.json") && l.Contains(reason));
        // The filter id < 200000 leaves the challenges of en/warmup.json, the file that was
        // broken. All three are still there, so a bad file is not treated like a deleted one.
        Assert.Equal([100001, 100002, 100003], (await ContentAsync(s)).Select(c => c.GetProperty("id").GetInt32()).Where(id => id < 200000));
        Assert.Equal("Q", (await ContentAsync(s, "French"))[0].GetProperty("question").GetString());
    }
}
