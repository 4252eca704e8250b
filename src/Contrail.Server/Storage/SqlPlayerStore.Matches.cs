/*
 * Keeps the trophy ledger and the recorded matches in SQL that both dialects share. Each method
 * opens a writer or a reader connection, binds named parameters through Bound and gives the
 * connection back when its await using ends. The methods that write several rows do so in a
 * transaction and commit as their last step, so an exception on the way skips the commit. Applying
 * trophies and saving a match are separate calls: SaveMatchAsync stores the trophy change its
 * caller passes and does not touch the ledger.
 */
using Contrail.Protocol;

namespace Contrail.Server;

// The trophy ledger and the recorded matches.
public abstract partial class SqlPlayerStore : IMatchStore
{
    private const string READ_LEDGER = "SELECT change, total FROM trophy_ledger WHERE match_id = @match AND player_id = @id";
    private const string INSERT_LEDGER =
        "INSERT INTO trophy_ledger (match_id, player_id, change, total, created_at) VALUES (@match, @id, @change, @total, @now)";
    private const string READ_STATISTIC = "SELECT value FROM statistics WHERE name = @statistic AND player_id = @id";
    private const string INSERT_MATCH =
        "INSERT INTO matches (id, started_at, ended_at, length_ticks, winner, recording) " +
        "VALUES (@id, @startedAt, @endedAt, @length, @winner, @recording)";
    private const string INSERT_MATCH_PLAYER =
        "INSERT INTO match_players (match_id, player_index, player_id, display_name, team, kills, deaths, trophy_change, left_early) " +
        "VALUES (@match, @index, @id, @name, @team, @kills, @deaths, @change, @left)";
    private const string LIST_MATCHES =
        "SELECT id, started_at, ended_at, length_ticks, winner FROM matches ORDER BY ended_at DESC, id LIMIT @max";
    /// <summary>
    /// The subquery repeats the order and limit of LIST_MATCHES so that both pick the same matches;
    /// change them together. The id in the order settles which match makes the cut when end times
    /// are equal.
    /// </summary>
    private const string LIST_MATCH_PLAYERS =
        "SELECT p.match_id, p.player_index, p.player_id, p.display_name, p.team, p.kills, p.deaths, p.trophy_change, p.left_early " +
        "FROM match_players p WHERE p.match_id IN (SELECT id FROM matches ORDER BY ended_at DESC, id LIMIT @max) " +
        "ORDER BY p.match_id, p.player_index";
    private const string READ_RECORDING = "SELECT recording FROM matches WHERE id = @match";
    private const string DELETE_OLD_MATCHES = "DELETE FROM matches WHERE ended_at < @before";

    public async Task<IReadOnlyDictionary<string, TrophyEntry>> ApplyTrophiesAsync(string matchId, IReadOnlyList<string> playerIds,
        Func<IReadOnlyDictionary<string, int>, IReadOnlyDictionary<string, int>> decide, long now,
        CancellationToken cancellationToken)
    {
        await using var c = await OpenWriterAsync(cancellationToken);
        await c.BeginAsync(cancellationToken);
        var entries = new Dictionary<string, TrophyEntry>(StringComparer.Ordinal);
        var totals = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in playerIds.Distinct(StringComparer.Ordinal))
        {
            // The reader is closed by its own block before the next command, since Npgsql runs no
            // second command on a connection with an open reader.
            await using (var ledger = await Bound(c, READ_LEDGER, ("@match", matchId), ("@id", id)).ExecuteReaderAsync(cancellationToken))
            {
                if (await ledger.ReadAsync(cancellationToken))
                {
                    entries[id] = new TrophyEntry(ledger.GetInt32(0), StatisticValues.ToInt(ledger.GetInt64(1)));
                }
            }
            // Read even for a player with a ledger entry, because decide gets the totals of the
            // whole match; a player without the statistic counts as 0.
            var stored = await Bound(c, READ_STATISTIC, ("@statistic", BackendNames.TROPHIES_STATISTIC), ("@id", id))
                .ExecuteScalarAsync(cancellationToken);
            totals[id] = stored is null or DBNull ? 0 : StatisticValues.ToInt(Convert.ToInt64(stored, System.Globalization.CultureInfo.InvariantCulture));
        }
        // Runs once while the transaction is open, also when the ledger already holds every
        // player.
        var changes = decide(totals);
        foreach (var (id, total) in totals)
        {
            // An earlier entry wins over a new decision, which makes a repeated call harmless; a
            // player that decide leaves out gets no ledger row and no entry in the answer.
            if (entries.ContainsKey(id) || !changes.TryGetValue(id, out var wanted))
            {
                continue;
            }
            // The sum is taken as long so that it cannot wrap, and the ledger gets the change that
            // really happened: a total of 10 with a wanted -25 ends at 0 and records -10.
            var after = Math.Max(0, (long)total + wanted);
            var change = (int)(after - total);
            await Bound(c, SET_STATISTIC, ("@id", id), ("@statistic", BackendNames.TROPHIES_STATISTIC), ("@value", after), ("@now", now))
                .ExecuteNonQueryAsync(cancellationToken);
            await Bound(c, INSERT_LEDGER, ("@match", matchId), ("@id", id), ("@change", change), ("@total", after), ("@now", now))
                .ExecuteNonQueryAsync(cancellationToken);
            entries[id] = new TrophyEntry(change, (int)after);
        }
        await c.CommitAsync(cancellationToken);
        return entries;
    }

    public async Task SaveMatchAsync(RecordedMatch match, CancellationToken cancellationToken)
    {
        await using var c = await OpenWriterAsync(cancellationToken);
        await c.BeginAsync(cancellationToken);
        // The match row goes first because match_players refers to it; an id stored before fails
        // on the primary key.
        await Bound(c, INSERT_MATCH, ("@id", match.Id), ("@startedAt", match.StartedAt), ("@endedAt", match.EndedAt),
            ("@length", match.LengthTicks), ("@winner", match.Winner), ("@recording", match.Recording)).ExecuteNonQueryAsync(cancellationToken);
        foreach (var p in match.Players)
        {
            // left_early is an INTEGER column in both dialects, so the flag is written as 1 or 0
            // and read back as "not 0".
            await Bound(c, INSERT_MATCH_PLAYER, ("@match", match.Id), ("@index", p.PlayerIndex), ("@id", p.PlayerId),
                ("@name", p.DisplayName), ("@team", p.Team), ("@kills", p.Kills), ("@deaths", p.Deaths), ("@change", p.TrophyChange),
                ("@left", p.LeftEarly ? 1 : 0)).ExecuteNonQueryAsync(cancellationToken);
        }
        await c.CommitAsync(cancellationToken);
    }

    public async Task<IReadOnlyList<RecordedMatch>> ListMatchesAsync(int max, CancellationToken cancellationToken)
    {
        await using var c = await OpenReaderAsync(cancellationToken);
        // The humans are read first and grouped by match id, so two queries serve the whole list
        // instead of one more for each match.
        var players = new Dictionary<string, List<RecordedPlayer>>(StringComparer.Ordinal);
        await using (var reader = await Bound(c, LIST_MATCH_PLAYERS, ("@max", (long)max)).ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var matchId = reader.GetString(0);
                if (!players.TryGetValue(matchId, out var list))
                {
                    players[matchId] = list = [];
                }
                list.Add(new RecordedPlayer(reader.GetInt32(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4),
                    reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8) != 0));
            }
        }
        var matches = new List<RecordedMatch>();
        await using (var reader = await Bound(c, LIST_MATCHES, ("@max", (long)max)).ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var id = reader.GetString(0);
                // A match without player rows gets an empty list, and the recording is empty
                // because LIST_MATCHES does not select it.
                matches.Add(new RecordedMatch(id, reader.GetInt64(1), reader.GetInt64(2), reader.GetInt32(3), reader.GetInt32(4),
                    players.GetValueOrDefault(id) ?? [], []));
            }
        }
        return matches;
    }

    public async Task<byte[]?> ReadRecordingAsync(string matchId, CancellationToken cancellationToken)
    {
        await using var c = await OpenReaderAsync(cancellationToken);
        // Without a matching row the scalar is null, and the cast passes that on.
        return await Bound(c, READ_RECORDING, ("@match", matchId)).ExecuteScalarAsync(cancellationToken) as byte[];
    }

    public async Task<int> DeleteMatchesEndedBeforeAsync(long before, CancellationToken cancellationToken)
    {
        await using var c = await OpenWriterAsync(cancellationToken);
        // The count covers rows of matches only, not the player rows a cascade removes.
        return await Bound(c, DELETE_OLD_MATCHES, ("@before", before)).ExecuteNonQueryAsync(cancellationToken);
    }
}
