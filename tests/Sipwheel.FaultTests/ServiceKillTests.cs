/*
 * Measures durability by bookkeeping on the client side. Each round starts six client tasks
 * against the running service, kills the process after a random delay, waits for the clients to
 * end, restarts on the same store and folder, and compares what the service reports with what was
 * recorded. The tried and acknowledged tallies live outside the round loop, so a write
 * acknowledged in round 1 is checked again after every later restart. The tried tallies bound what
 * may exist, the acknowledged ones what must.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Sipwheel.FaultTests;

/// <summary>
/// The standalone service killed with SIGKILL during bursts of likes and own-challenge writes from several
/// clients at once; after each restart every acknowledged write is there and the database checks sound.
/// </summary>
public class ServiceKillTests(ITestOutputHelper output)
{
    private const int Clients = 6;

    public static TheoryData<IServiceStore> Stores
    {
        // PostgreSQL joins only where PostgresStore.Wanted holds; adding the store here creates no
        // database yet, since that waits for its first ServiceArguments call.
        get
        {
            var stores = new TheoryData<IServiceStore> { new SqliteStore() };
            if (PostgresStore.Wanted)
                stores.Add(new PostgresStore());
            return stores;
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Acknowledged_likes_and_own_challenges_survive_kills_during_write_bursts(IServiceStore store)
    {
        var kills = FaultRun.Count(50);
        var random = FaultRun.RandomFor(nameof(ServiceKillTests) + store.Name);
        output.WriteLine($"{store.Name}: {kills} kills, {FaultRun.Describe}");
        using var dir = new TempDir();

        var service = ServiceProcess.Start(store, dir.Path);
        try
        {
            var baseLikes = await service.LikesAsync();
            // Few targets make the six clients collide on the same rows. Sorting the ids first
            // keeps the choice independent of the order in which the service lists them.
            var targets = baseLikes.Keys.Order().Take(5).ToArray();
            var ackedOwn = new ConcurrentDictionary<string, string>();   // id -> content, answered OK
            var triedOwn = new ConcurrentDictionary<string, byte>();      // every content ever sent
            var ackedLikes = new ConcurrentDictionary<int, int>();
            var triedLikes = new ConcurrentDictionary<int, int>();
            long acknowledged = 0;

            for (var round = 1; round <= kills; round++)
            {
                var killAfter = random.Next(20, 400);
                // Seeds are drawn here, before any task runs, because one Random must not be
                // shared between threads and the draw order has to repeat for a given run seed.
                var seeds = Enumerable.Range(0, Clients).Select(_ => random.Next()).ToArray();
                using var stop = new CancellationTokenSource();
                var current = service;
                var clients = seeds.Select((seed, client) => Task.Run(async () =>
                {
                    var r = new Random(seed);
                    for (var n = 0; !stop.IsCancellationRequested; n++)
                    {
                        try
                        {
                            if (r.Next(2) == 0)
                            {
                                var id = targets[r.Next(targets.Length)];
                                // Counted before sending: a kill can land after the service stored
                                // the like but before its answer arrived, and such a like must
                                // still fall within the upper bound.
                                triedLikes.AddOrUpdate(id, 1, (_, v) => v + 1);
                                var (status, body) = await current.LikeAsync(id);
                                if (status != HttpStatusCode.OK || body != "OK") continue;
                                ackedLikes.AddOrUpdate(id, 1, (_, v) => v + 1);
                            }
                            else
                            {
                                var content = $"round {round} client {client} write {n} ✓";
                                // Round, client and n make each content unique, so a stored text
                                // points to exactly one attempted write.
                                triedOwn[content] = 0;
                                var (status, body) = await current.AddOwnAsync(content);
                                if (status != HttpStatusCode.OK) continue;
                                // The answer's body is the new challenge's id, trimmed so that it
                                // matches the keys OwnAsync returns.
                                ackedOwn[body.Trim()] = content;
                            }
                            Interlocked.Increment(ref acknowledged);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                        {
                            await Task.Delay(5); // the service is gone; the round is ending
                        }
                    }
                })).ToArray();

                await Task.Delay(killAfter);
                service.Kill();
                // The kill comes before the stop signal so that it hits clients still writing.
                // Waiting for them all then settles the tallies before they are compared and
                // before the old process object is disposed.
                stop.Cancel();
                await Task.WhenAll(clients);
                service.Dispose();

                var where = $"{store.Name}, round {round}, kill after {killAfter} ms, {FaultRun.Describe}";
                service = ServiceProcess.Start(store, dir.Path);
                Assert.Equal("ok", store.IntegrityCheck(dir.Path));

                var own = await service.OwnAsync();
                foreach (var (id, content) in ackedOwn)
                    Assert.True(own.TryGetValue(id, out var stored) && stored == content, $"{where}: acknowledged own challenge {id} \"{content}\" is missing");
                // A write that was stored but never answered is allowed here; only content that no
                // client sent fails.
                foreach (var content in own.Values)
                    Assert.True(triedOwn.ContainsKey(content), $"{where}: an own challenge nobody wrote appeared: \"{content}\"");

                var likes = await service.LikesAsync();
                foreach (var id in targets)
                {
                    // With 10 likes at the start, 7 tried and 5 acknowledged, anything from 15 to
                    // 17 passes; the 2 unanswered ones may have been stored or lost.
                    var least = baseLikes[id] + ackedLikes.GetValueOrDefault(id);
                    var most = baseLikes[id] + triedLikes.GetValueOrDefault(id);
                    Assert.True(likes[id] >= least && likes[id] <= most, $"{where}: challenge {id} has {likes[id]} likes, expected {least} to {most}");
                }
            }
            output.WriteLine($"{store.Name}: {kills} kills survived; {acknowledged} writes acknowledged ({ackedOwn.Count} own challenges, " +
                             $"{ackedLikes.Values.Sum()} likes), all found after the restarts; integrity ok after every restart");
        }
        finally
        {
            // The service goes before its store, because disposing a PostgresStore drops the
            // database the service is using.
            service.Dispose();
            (store as IDisposable)?.Dispose();
        }
    }
}
