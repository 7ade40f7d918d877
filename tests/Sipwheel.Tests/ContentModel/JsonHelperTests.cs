/*
 * Pins down the JSON text that JsonHelper writes and reads for the game's content records. ToJson
 * wraps a list as an object with one "array" key, and ReadStoredArray takes that wrapped text
 * back. ReadArray wants the bare array instead, and FromJson reads a single object. The writing
 * tests compare exact text, the reading tests compare fields, and the round trips feed ToJson's
 * output to the matching reader, so a change to a key or to the wrapper shows up here.
 */
using System.Text.Json;
using Sipwheel.Game.Content;

namespace Sipwheel.Tests.ContentModel;

public class JsonHelperTests
{
    [Fact]
    public void Compact_form_of_a_roster_is_exact()
    {
        // The id is text, so it must come out in quotes, while Avatar is written as a bare number
        // under the key id_character.
        var roster = new List<Player> { new() { Name = "Ann", Avatar = 4, UniqueId = "1234567801234567801" } };
        Assert.Equal("{\"array\":[{\"name\":\"Ann\",\"id_character\":4,\"unique_id\":\"1234567801234567801\"}]}", JsonHelper.ToJson(roster));
    }

    [Fact]
    public void Compact_forms_of_strings_ints_and_the_empty_list()
    {
        // Strings and ints go straight into the array without an object around each, and an empty
        // list still gets the wrapper.
        Assert.Equal("{\"array\":[\"a\",\"b\"]}", JsonHelper.ToJson(new List<string> { "a", "b" }));
        Assert.Equal("{\"array\":[1,5,12]}", JsonHelper.ToJson(new List<int> { 1, 5, 12 }));
        Assert.Equal("{\"array\":[]}", JsonHelper.ToJson(new List<Player>()));
    }

    [Fact]
    public void Records_write_their_keys_in_declared_order_and_no_run_time_fields()
    {
        // Each number is different, so two properties with swapped keys would change the text:
        // BackgroundIndex 2 must land under colortemp and Likes 6 under like.
        var c = new Challenge { Id = 1, BackgroundIndex = 2, Timer = 3, Mode = 4, MinPlayers = 5, Likes = 6, Dislikes = 7, Title = "t", Question = "q", RuleTurns = 8, RuleEnd = "e" };
        Assert.Equal("{\"array\":[{\"id\":1,\"colortemp\":2,\"timer\":3,\"mode\":4,\"player_min\":5,\"like\":6,\"dislike\":7,\"title\":\"t\",\"question\":\"q\",\"rule_turns\":8,\"rule_end\":\"e\"}]}",
            JsonHelper.ToJson(new List<Challenge> { c }));

        var category = JsonHelper.ToJson(new List<Category> { new() });
        // Only the two ends are compared. The end shows that the challenge list is the last key,
        // so a field written after it, such as IconPicture, would break the match.
        Assert.StartsWith("{\"array\":[{\"id\":0,\"categoryId\":0,\"ordre\":0,\"activ\":0,\"free\":0,\"language\":", category);
        Assert.EndsWith("\"group\":\"\",\"chalenges\":[]}]}", category);
    }

    [Fact]
    public void A_challenge_reads_its_rule_keys_and_one_without_them_is_a_plain_card()
    {
        // The first card also carries an unknown key holding an array, which must be skipped
        // whole. The second lacks both rule keys and so keeps 0 and an empty string.
        var list = JsonHelper.ReadArray<Challenge>(
            "[{\"id\":1,\"question\":\"Nobody says it.\",\"rule_turns\":5,\"rule_end\":\"Over.\",\"future_key\":[1]},{\"id\":2,\"question\":\"q\"}]");
        Assert.Equal((5, "Over."), (list[0].RuleTurns, list[0].RuleEnd));
        Assert.Equal((0, ""), (list[1].RuleTurns, list[1].RuleEnd));
    }

    [Fact]
    public void Empty_array_text_reads_as_an_empty_list()
    {
        Assert.Empty(JsonHelper.ReadArray<Category>("[]"));
    }

    [Fact]
    public void Category_with_extra_keys_and_missing_ones_reads_with_initial_values()
    {
        // "Title" comes after "title"; if keys were matched without regard to case, the later
        // value would win and the title would read "wrong case".
        var json = "[{\"id\":9,\"categoryId\":12,\"title\":\"Party\",\"colorcode\":\"FF8800\",\"extra\":{\"x\":[1,2]},\"Title\":\"wrong case\",\"group\":\"Fun\"}]";
        var c = Assert.Single(JsonHelper.ReadArray<Category>(json));
        Assert.Equal((9, 12, "Party", "FF8800", "Fun"), (c.Id, c.CategoryId, c.Title, c.ColorCode, c.Group));
        Assert.Equal((0, 0, 0), (c.Order, c.Active, c.Free));
        Assert.Equal(("", "", ""), (c.Language, c.App, c.Information));
        Assert.Empty(c.Challenges);
        Assert.Null(c.IconPicture);
    }

    [Fact]
    public void Challenges_and_own_challenges_read_every_field()
    {
        var ch = Assert.Single(JsonHelper.ReadArray<Challenge>(
            "[{\"id\":17,\"colortemp\":2,\"timer\":30,\"mode\":12,\"player_min\":3,\"like\":1234,\"dislike\":5,\"title\":\"\",\"question\":\"{Player1} drinks {sips}\"}]"));
        Assert.Equal((17, 2, 30, 12, 3, 1234, 5, "", "{Player1} drinks {sips}"),
            (ch.Id, ch.BackgroundIndex, ch.Timer, ch.Mode, ch.MinPlayers, ch.Likes, ch.Dislikes, ch.Title, ch.Question));

        var own = JsonHelper.ReadArray<OwnChallenge>("[{\"content\":\"Sing\",\"id\":3,\"onn\":1},{\"content\":\"Dance\",\"id\":4,\"onn\":0}]");
        Assert.Equal(new[] { ("Sing", 3, 1), ("Dance", 4, 0) }, own.Select(o => (content: o.Content, o.Id, o.Enabled)));
    }

    [Fact]
    public void A_single_geolocation_object_reads_directly()
    {
        // The text has keys out of the order checked below and a "lat" number that is not looked
        // at.
        var info = JsonHelper.FromJson<UserInfo>("{\"status\":\"success\",\"country\":\"France\",\"countryCode\":\"FR\",\"city\":\"Lyon\",\"lat\":45.7}");
        Assert.Equal(("success", "FR", "France", "Lyon"), (info!.Status, info.CountryCode, info.Country, info.City));
    }

    /// <summary>
    /// Each set strains the writer or the reader differently: escapes, control characters, letters
    /// outside ASCII and a surrogate pair, names that look like the wrapper itself, and no names.
    /// The fourth set would break a reader that searched for brackets rather than parsing.
    /// </summary>
    public static TheoryData<string[]> Names => new()
    {
        new[] { "Ann", "Bob" },
        new[] { "quote \" and backslash \\", "tab\tnew\nline" },
        new[] { "Zoë", "Ωμέγα", "Юля", "😀" },
        new[] { "{\"array\":[tricky]}", "}" },
        new string[0],
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Stored_array_reading_gives_back_what_was_written(string[] names)
    {
        // The leading zeros of the ids would be lost if they passed through a number on the way.
        var roster = names.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = "000000000000000000" + i }).ToList();
        var back = JsonHelper.ReadStoredArray<Player>(JsonHelper.ToJson(roster));
        // Tuples of the fields are compared, so the result does not depend on how Player defines
        // equality.
        Assert.Equal(roster.Select(p => (p.Name, p.Avatar, p.UniqueId)), back.Select(p => (p.Name, p.Avatar, p.UniqueId)));

        Assert.Equal(names, JsonHelper.ReadStoredArray<string>(JsonHelper.ToJson(names.ToList())));
    }

    [Fact]
    public void Ints_round_trip_through_the_stored_form()
    {
        var ids = new List<int> { 1, 5, 12, -3 };
        Assert.Equal(ids, JsonHelper.ReadStoredArray<int>(JsonHelper.ToJson(ids)));
    }

    [Fact]
    public void Pretty_form_has_line_breaks_and_the_same_content()
    {
        var list = new List<Player> { new() { Name = "Ann", Avatar = 4, UniqueId = "1" } };
        var pretty = JsonHelper.ToJson(list, true);
        Assert.Contains("\n", pretty);
        // ReadArray takes a bare array, so the value under "array" is cut out of the wrapper
        // first.
        var back = JsonHelper.ReadArray<Player>(JsonDocument.Parse(pretty).RootElement.GetProperty("array").GetRawText());
        Assert.Equal("Ann", Assert.Single(back).Name);
    }

    /// <summary>
    /// "null" and the lone object are valid JSON and must still be refused, as must a string where
    /// the id needs a number. ThrowsAny also accepts types derived from JsonException, which the
    /// parser throws for malformed text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"id\":1}")]
    [InlineData("[{\"id\":\"seven\"}]")]
    public void Text_that_is_not_an_array_of_records_is_refused(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonHelper.ReadArray<Challenge>(json));
    }
}
