using System.Net;
using Npgsql;

namespace Sipwheel.Server.Tests;

/// <summary>
/// Connections kept in the pool die when the server restarts or drops them; an instance that was idle then must
/// not fail its next request on one of them.
/// </summary>
public class PooledConnectionTests
{
    [Theory, OnPostgres]
    public async Task After_a_quiet_spell_a_dead_pooled_connection_is_replaced_before_a_request_uses_it(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"))).Status);

        // The server drops every connection of this database, as a restart does.
        var database = new NpgsqlConnectionStringBuilder(s.Postgres!).Database;
        await using (var admin = new NpgsqlConnection(TestPostgres.Admin))
        {
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = @d AND pid <> pg_backend_pid()", admin);
            cmd.Parameters.AddWithValue("d", database);
            Assert.True((long)(await cmd.ExecuteScalarAsync())! > 0, "the service held pooled connections");
        }
        await Task.Delay(TimeSpan.FromSeconds(6));

        Assert.Equal(HttpStatusCode.OK, (await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("health")).Status);
    }
}
