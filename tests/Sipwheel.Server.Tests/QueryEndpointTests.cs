using System.Net;
using System.Text.Json;
using Sipwheel.Server.Endpoints;

namespace Sipwheel.Server.Tests;

public class QueryEndpointTests
{
    /// <summary>
    /// The accepted soft query. Other cases are made from it by appending or replacing text, so a
    /// change to its wording must keep the parts they replace.
    /// </summary>
    private const string Soft = "SELECT soft FROM Soft_manager WHERE app = 'Sipwheel' AND version = '3.11' AND platform = 1";

    /// <summary>
    /// Most of these depart from the accepted text in a small way: something appended, another
    /// table, an extra column, onn = 0, an id without quotes or with its closing quote missing. The
    /// soft query is here as well, because each endpoint takes its own query and not the other's.
    /// </summary>
    public static TheoryData<string> HostileOwnQueries => new()
    {
        OwnChallengeTests.GameQuery(OwnChallengeTests.Writer) + " UNION SELECT id, content FROM TLFromUser",
        "SELECT id, content FROM TLFromUser WHERE user = '1' OR '1'='1' AND onn = 1 ORDER BY RAND()",
        "SELECT id, content FROM TLFromUser WHERE user = ''; DROP TABLE TLFromUser; --' AND onn = 1 ORDER BY RAND()",
        OwnChallengeTests.GameQuery(OwnChallengeTests.Writer) + "; DELETE FROM TLFromUser",
        OwnChallengeTests.GameQuery(OwnChallengeTests.Writer) + " -- tail",
        OwnChallengeTests.GameQuery(OwnChallengeTests.Writer) + " LIMIT 1",
        "SELECT id, content FROM own_challenges WHERE user = '1234567801234567801' AND onn = 1 ORDER BY RAND()",
        "SELECT id, content, user FROM TLFromUser WHERE user = '1234567801234567801' AND onn = 1 ORDER BY RAND()",
        "SELECT id, content FROM TLFromUser WHERE user = '1234567801234567801' AND onn = 0 ORDER BY RAND()",
        "SELECT id, content FROM TLFromUser WHERE user = 1234567801234567801 AND onn = 1 ORDER BY RAND()",
        "SELECT id, content FROM TLFromUser WHERE user = '1234567801234567801 AND onn = 1 ORDER BY RAND()",
        "SELECT * FROM Soft_manager",
        Soft,
        "",
    };

    [Theory]
    [MemberData(nameof(HostileOwnQueries))]
    public async Task The_own_challenge_query_refuses_every_other_text_and_changes_nothing(string query)
    {
        await using var s = await TestServer.StartAsync();
        // Gives a query that did run something to return or delete, so the snapshot comparison has
        // a row to lose.
        await OwnChallengeTests.AddAsync(s, "mine");
        var before = s.Snapshot();

        var (status, body) = await s.PostFormAsync("/TL/jsonselect.php", ("query", query));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("query not recognised", body);
        Assert.Equal(before, s.Snapshot());
    }

    [Theory]
    [InlineData("1' OR '1'='1")]
    [InlineData("'; DROP TABLE TLFromUser; --")]
    [InlineData("1234567801234567801' --")]
    public async Task Hostile_writer_ids_sent_as_the_game_sends_them_are_matched_as_text_and_find_nothing(string writer)
    {
        await using var s = await TestServer.StartAsync();
        await OwnChallengeTests.AddAsync(s, "mine");
        await OwnChallengeTests.ListAsync(s, writer); // its first exchange registers its secret, as text too
        var before = s.Snapshot();

        var (status, body) = await s.PostFormAsync("/TL/jsonselect.php", ("query", OwnChallengeTests.GameQuery(writer)));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("[]", body);
        Assert.Equal(before, s.Snapshot());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_writer_id_with_a_quote_is_matched_as_the_text_it_is(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // Stores the challenge under o'neil. The query has to be read back to that same text: a
        // lookup for o''neil would find nothing, and the index [0] below would throw.
        await OwnChallengeTests.AddAsync(s, "quoted", "o'neil");
        var (_, body) = await s.PostFormAsync("/TL/jsonselect.php", ("query", OwnChallengeTests.GameQuery("o'neil")));
        Assert.Equal("quoted", JsonDocument.Parse(body).RootElement[0].GetProperty("content").GetString());
    }

    /// <summary>
    /// Covers the same kinds of change for the soft query. Even another platform number or a
    /// closing semicolon is refused.
    /// </summary>
    public static TheoryData<string> HostileSoftQueries => new()
    {
        Soft + " UNION SELECT content FROM TLFromUser",
        Soft.Replace("Soft_manager", "TLFromUser"),
        "SELECT soft FROM Soft_manager WHERE app = 'Sipwheel' OR 1 = 1 AND version = '3.11' AND platform = 1",
        Soft.Replace("platform = 1", "platform = 2"),
        Soft + ";",
        OwnChallengeTests.GameQuery(OwnChallengeTests.Writer),
    };

    [Theory]
    [MemberData(nameof(HostileSoftQueries))]
    public async Task The_soft_query_refuses_every_other_text(string query)
    {
        await using var s = await TestServer.StartAsync();
        var before = s.Snapshot();
        // The same rownbr is accepted in the soft mode test below, so the 400 here comes from the
        // query.
        var (status, _) = await s.PostFormAsync("/Vex/getcategorycontentpost.php", ("query", query), ("rownbr", "1"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(before, s.Snapshot());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Soft_mode_is_11_exactly_for_the_app_and_version_switched_on(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // Swaps the version inside the accepted query, which leaves its shape intact, so the
        // answer depends on the stored switch alone.
        async Task<string> AskAsync(string version) => (await s.PostFormAsync("/Vex/getcategorycontentpost.php",
            ("query", Soft.Replace("3.11", version)), ("rownbr", "1"))).Body;

        Assert.Equal("0", await AskAsync("3.11"));
        Assert.Equal(0, s.Operator("soft", "on", "--app", "Sipwheel", "--version", "3.11").Code);
        Assert.Equal("11", await AskAsync("3.11"));
        // Switching on 3.11 must not affect 3.12: versions are matched exactly, not as a range or
        // a prefix.
        Assert.Equal("0", await AskAsync("3.12"));
        Assert.Equal(0, s.Operator("soft", "off", "--app", "Sipwheel", "--version", "3.11").Code);
        Assert.Equal("0", await AskAsync("3.11"));
    }

    /// <summary>
    /// Letter case and the kind and amount of white space do not matter, even inside RAND ( ). In
    /// the second case the quoted part is a''b'''' once the outer quotes are off; each pair becomes
    /// one quote, which gives a'b''.
    /// </summary>
    [Theory]
    [InlineData("select id,content from tlfromuser where user='7' and onn=1 order by rand()", "7")]
    [InlineData("SELECT id, content FROM TLFromUser\nWHERE user = 'a''b''''' AND onn = 1\tORDER BY RAND ( )", "a'b''")]
    [InlineData("SELECT id, content FROM TLFromUser WHERE user = '' AND onn = 1 ORDER BY RAND()", "")]
    public void The_recogniser_takes_the_value_out_and_undoes_doubled_quotes(string query, string writer)
    {
        Assert.True(QueryRecognizer.TryOwnChallenges(query, out var got));
        Assert.Equal(writer, got);
    }

    [Theory]
    [InlineData("SELECT soft FROM Soft_manager WHERE app = 'Sip''wheel' AND version = '3.11' AND platform = 1", "Sip'wheel", "3.11")]
    public void The_recogniser_reads_the_soft_query(string query, string app, string version)
    {
        // App and version come back as values with doubled quotes undone. The platform is part of
        // the fixed text and is not returned.
        Assert.True(QueryRecognizer.TrySoft(query, out var a, out var v));
        Assert.Equal((app, version), (a, v));
    }

    /// <summary>
    /// Being lenient about case and spaces must not extend to comments at the end, a number with
    /// other characters attached, double quotes around the value or backticks around the table
    /// name.
    /// </summary>
    [Theory]
    [InlineData("SELECT id, content FROM TLFromUser WHERE user = '7' AND onn = 1 ORDER BY RAND() /* x */")]
    [InlineData("SELECT id, content FROM TLFromUser WHERE user = '7' AND onn = 1 ORDER BY RAND() #")]
    [InlineData("SELECT id, content FROM TLFromUser WHERE user = '7' AND onn = 01x ORDER BY RAND()")]
    [InlineData("SELECT id, content FROM TLFromUser WHERE user = \"7\" AND onn = 1 ORDER BY RAND()")]
    [InlineData("SELECT id, content FROM `TLFromUser` WHERE user = '7' AND onn = 1 ORDER BY RAND()")]
    public void The_recogniser_refuses_near_misses(string query) =>
        Assert.False(QueryRecognizer.TryOwnChallenges(query, out _));
}
