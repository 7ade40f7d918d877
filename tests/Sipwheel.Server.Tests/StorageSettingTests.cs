using System.Diagnostics;
using System.Net;
using Npgsql;
using Sipwheel.Server.Operator;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Tests;

/// <summary>The database setting: which storage it names, and a password that never travels on a command line or into a log.</summary>
public class StorageSettingTests
{
    [Theory]
    [InlineData(null, "sqlite", "/srv/data/sipwheel.db")]
    [InlineData("", "sqlite", "/srv/data/sipwheel.db")]
    [InlineData("/var/lib/sw/other.db", "sqlite", "/var/lib/sw/other.db")]
    [InlineData("Host=db.example;Database=sipwheel;Username=sw", "postgres", "sipwheel@db.example")]
    [InlineData("server=10.0.0.5; database=games", "postgres", "games@10.0.0.5")]
    [InlineData("postgres://sw:p%40ss@db.example:5433/sipwheel?sslmode=disable", "postgres", "sipwheel@db.example")]
    [InlineData("postgresql://db.example/games", "postgres", "games@db.example")]
    public void The_setting_names_the_storage(string? setting, string kind, string where)
    {
        var db = StorageChoice.Create(setting, "/srv/data");
        try
        {
            switch (db)
            {
                case Database file:
                    Assert.Equal(("sqlite", where), (kind, file.FilePath));
                    break;
                case PostgresDatabase pg:
                    Assert.Equal(("postgres", where), (kind, $"{pg.Name}@{pg.Host}"));
                    break;
            }
        }
        finally
        {
            db.Close();
        }
    }

    [Theory]
    [InlineData(null, -2000)]
    [InlineData(256, -256)]
    public async Task The_page_cache_setting_reaches_every_connection_the_service_opens(int? kib, long expected)
    {
        await using var server = await TestServer.StartAsync(o => o.SqliteCacheKiB = kib);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
        for (var i = 0; i < 3; i++)
        {
            using var c = server.Database.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA cache_size";
            Assert.Equal(expected, Convert.ToInt64(cmd.ExecuteScalar()));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => server.Database.CacheKiB = 16);
    }

    [Fact]
    public void An_address_is_taken_apart_into_its_fields_with_escapes_undone()
    {
        var b = new NpgsqlConnectionStringBuilder(StorageChoice.ConnectionString("postgres://sw:p%40ss@db.example:5433/sipwheel?sslmode=disable"));
        Assert.Equal(("db.example", 5433, "sw", "p@ss", "sipwheel", SslMode.Disable), (b.Host, b.Port, b.Username, b.Password, b.Database, b.SslMode));
    }

    [Theory]
    [InlineData("--database", "Host=h;Database=d;Password=s3cr3t")]
    [InlineData("--database", "host=h;pwd=s3cr3t")]
    [InlineData("--Server:Database=postgres://sw:s3cr3t@h/d")]
    [InlineData("/server:database", "Host=h;Password=s3cr3t")]
    public void A_password_in_the_database_setting_is_refused_on_the_command_line_without_echoing_it(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => StandaloneSettings.Read(args));
        Assert.Contains("password", e.Message);
        Assert.DoesNotContain("s3cr3t", e.Message);

        var error = new StringWriter();
        Assert.Equal(2, OperatorCommands.Run(["prune", .. args], TextWriter.Null, error));
        Assert.DoesNotContain("s3cr3t", error.ToString());
    }

    [Fact]
    public void A_database_without_a_password_or_a_file_is_taken_from_the_command_line()
    {
        Assert.Equal("Host=h;Database=d", StandaloneSettings.Read(["--database", "Host=h;Database=d"]).Database);
        Assert.Equal("/srv/other.db", StandaloneSettings.Read(["--database", "/srv/other.db"]).Database);
        Assert.Equal(7, StandaloneSettings.Read(["--retention-days", "7"]).RetentionDays);
        Assert.Throws<FormatException>(() => StandaloneSettings.Read(["--retention-days", "-1"]));
    }

    [Fact]
    public async Task The_program_refuses_a_password_on_its_command_line_with_exit_2()
    {
        var (exitCode, output, err) = await ServiceProgram.RunAsync("--urls", "http://127.0.0.1:0", "--database", "Host=127.0.0.1;Password=s3cr3t");
        Assert.Equal(2, exitCode);
        Assert.Contains("password", err);
        Assert.DoesNotContain("s3cr3t", err + output);
    }

    [Fact]
    public void An_unreachable_server_fails_the_start_naming_host_and_database_but_not_the_password()
    {
        var db = StorageChoice.Create("Host=127.0.0.1;Port=1;Database=nowhere;Username=sw;Password=s3cr3t;Timeout=3", "/srv/data");
        try
        {
            var e = Assert.Throws<DatabaseUnavailableException>(db.Initialize);
            Assert.Contains("nowhere on 127.0.0.1", e.Message);
            Assert.DoesNotContain("s3cr3t", e.Message);
        }
        finally
        {
            db.Close();
        }
    }

    [Theory, OnPostgres]
    public async Task The_log_names_host_and_database_and_never_the_password(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await s.PostJsonAsync("/push/fetch", """{"device":"d1"}""");
        var password = s.PostgresPassword;
        var name = new NpgsqlConnectionStringBuilder(s.Postgres).Database!;
        lock (s.Log)
        {
            Assert.Contains(s.Log, l => l.Contains("storage: the PostgreSQL database " + name + " on "));
            if (!string.IsNullOrEmpty(password))
                Assert.DoesNotContain(s.Log, l => l.Contains(password));
        }
    }

    [Theory, OnPostgres]
    public async Task A_database_dropped_while_running_answers_503_and_health_says_so(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Assert.Equal((HttpStatusCode.OK, "ok"), await s.GetAsync("health"));

        s.DropPostgresDatabase();

        var (status, body) = await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "database unavailable"), (status, body));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.GetAsync("health")).Status);
    }
}
