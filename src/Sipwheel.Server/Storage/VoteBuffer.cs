using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Sipwheel.Server.Storage;

/// <summary>
/// Likes and dislikes on PostgreSQL, written in groups: the votes that arrive while one group commits go into the
/// next transaction as one statement, summed per challenge. Every vote on one card updates one row, which one
/// transaction per vote would take in turn, each waiting for the last one's commit; a group takes it once. A vote
/// is answered only after the transaction that holds it has committed, so none that was acknowledged is lost.
/// </summary>
internal sealed class VoteBuffer
{
    private readonly Func<int, NpgsqlConnection> _open;
    private readonly Action<string, int> _outage;
    private readonly Channel<Vote> _queue = Channel.CreateUnbounded<Vote>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    // A group is never held back to grow: it goes as soon as the last one committed, so a vote waits at most for
    // one commit before its own. The cap keeps the arrays of one statement small.
    private const int MaxGroup = 4096;

    /// <param name="open">A connection for a group of the given size (counted as refused when there is none).</param>
    /// <param name="outage">Told of a group refused because the link to the server broke under it.</param>
    public VoteBuffer(Func<int, NpgsqlConnection> open, Action<string, int> outage)
    {
        _open = open;
        _outage = outage;
        _writer = Task.Run(WriterLoopAsync);
    }

    /// <summary>True once the vote is committed, false when there is no such challenge.</summary>
    public Task<bool> AddAsync(long challenge, bool like)
    {
        var vote = new Vote(challenge, like);
        if (!_queue.Writer.TryWrite(vote))
            vote.Done.TrySetException(new DatabaseUnavailableException("the database is closed"));
        return vote.Done.Task;
    }

    /// <summary>Writes the votes already queued, then stops.</summary>
    public void Close()
    {
        _queue.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(10));
    }

    private async Task WriterLoopAsync()
    {
        var group = new List<Vote>(MaxGroup);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (group.Count < MaxGroup && reader.TryRead(out var next))
                group.Add(next);
            Write(group);
            group.Clear();
        }
    }

    private void Write(List<Vote> group)
    {
        // Summed per challenge; in id order, so groups of two instances mostly take the rows in one order (should
        // they still meet in a deadlock, the one chosen to give way runs again).
        var sums = new SortedDictionary<long, (long Likes, long Dislikes)>();
        foreach (var v in group)
        {
            sums.TryGetValue(v.Challenge, out var s);
            sums[v.Challenge] = v.Like ? (s.Likes + 1, s.Dislikes) : (s.Likes, s.Dislikes + 1);
        }
        var ids = sums.Keys.ToArray();
        var likes = sums.Values.Select(s => s.Likes).ToArray();
        var dislikes = sums.Values.Select(s => s.Dislikes).ToArray();
        HashSet<long> found;
        try
        {
            found = Commit(ids, likes, dislikes, group.Count);
        }
        catch (Exception e)
        {
            // Not committed, or not known to be: none of them is acknowledged.
            Exception error = e;
            if (PostgresDatabase.IsOutage(e))
            {
                _outage(e.Message, group.Count);
                error = new DatabaseUnavailableException($"the database is unreachable: {e.Message}");
            }
            foreach (var v in group)
                v.Done.TrySetException(error);
            return;
        }
        foreach (var v in group)
            v.Done.TrySetResult(found.Contains(v.Challenge));
    }

    private HashSet<long> Commit(long[] ids, long[] likes, long[] dislikes, int votes)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var c = _open(votes);
                var found = new HashSet<long>();
                // One statement, so one round trip that is its own transaction: the counts and the version row
                // that tells other instances their cached answers hold old counts. It has committed once the
                // reader is read to its end and closed without an error.
                using (var cmd = new NpgsqlCommand("""
                    WITH counted AS (
                        UPDATE challenges AS c SET likes = c.likes + v.l, dislikes = c.dislikes + v.d
                        FROM unnest(@ids, @l, @d) AS v(id, l, d) WHERE c.id = v.id RETURNING c.id),
                    bumped AS (
                        INSERT INTO meta(key, value) SELECT 'counts_version', '1' WHERE EXISTS (SELECT 1 FROM counted)
                        ON CONFLICT(key) DO UPDATE SET value = CAST(CAST(meta.value AS BIGINT) + 1 AS TEXT))
                    SELECT id FROM counted
                    """, c))
                {
                    cmd.Parameters.Add(new NpgsqlParameter("ids", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = ids });
                    cmd.Parameters.Add(new NpgsqlParameter("l", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = likes });
                    cmd.Parameters.Add(new NpgsqlParameter("d", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = dislikes });
                    // kept prepared on each pooled connection, so the server plans it once per connection
                    cmd.Prepare();
                    using var r = cmd.ExecuteReader();
                    while (r.Read())
                        found.Add(r.GetInt64(0));
                    while (r.NextResult())
                    {
                    }
                }
                return found;
            }
            // two instances whose groups met in a deadlock: the one chosen to give way runs again
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 5)
            {
            }
        }
    }

    private sealed class Vote(long challenge, bool like)
    {
        public long Challenge { get; } = challenge;
        public bool Like { get; } = like;
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
