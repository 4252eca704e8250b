using System.Collections.Immutable;
using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class Frame
{
    /// <summary>
    /// Longest player data accepted from a peer. A player record is 12 bytes; the bound keeps twenty entries
    /// within the snapshot's player-data section, so another client cannot make this Frame unserializable.
    /// </summary>
    public const int MAX_PLAYER_DATA_BYTES = 256;

    /// <summary>The player-data map; shared with the Frames this one was copied from or to, never changed in place.</summary>
    public ImmutableSortedDictionary<int, RuntimePlayerData> PlayerDataMap => mPlayerData;

    /// <summary>The player's decoded data, or null.</summary>
    public RuntimePlayer? GetPlayerData(int player) => mPlayerData.TryGetValue(player, out var data) ? data.Player : null;

    public RuntimePlayerData? GetRuntimePlayerData(int player) => mPlayerData.GetValueOrDefault(player);

    /// <summary>Stores a player's data under its index, replacing an earlier entry, in a new map.</summary>
    public void SetPlayerData(int player, RuntimePlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        mPlayerData = mPlayerData.SetItem(player, data);
    }

    /// <summary>
    /// Step 3 of a tick: decodes the player data that arrived with this tick for players 0 … PlayerCount − 1,
    /// stores it, then raises <c>OnPlayerDataSet</c> for each of those players in ascending order. Bytes that do
    /// not decode or are longer than <see cref="MAX_PLAYER_DATA_BYTES"/> are logged and ignored.
    /// </summary>
    public void UpdatePlayerData(TickInputs inputs, Func<byte[], RuntimePlayer> decode)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        ArgumentNullException.ThrowIfNull(decode);
        ulong marked = 0;
        var count = Math64.Min(PlayerCount, inputs.PlayerCount);
        for (var player = 0; player < count; player++)
        {
            var bytes = inputs.GetPlayerData(player);
            if (bytes == null)
            {
                continue;
            }
            if (bytes.Length > MAX_PLAYER_DATA_BYTES)
            {
                Log.Error("Player data of player " + player + " is " + bytes.Length + " bytes long, more than " + MAX_PLAYER_DATA_BYTES + "; ignored");
                continue;
            }
            RuntimePlayer decoded;
            try
            {
                decoded = decode(bytes);
            }
            // The bytes come from another client: whatever the decoder throws on them is a bad message, not a crash.
            catch (Exception ex)
            {
                Log.Error("Player data of player " + player + " could not be decoded: " + ex.Message);
                continue;
            }
            SetPlayerData(player, new RuntimePlayerData(bytes, decoded));
            marked |= 1UL << player;
        }
        for (var player = 0; player < count; player++)
        {
            if ((marked & (1UL << player)) != 0)
            {
                Signals.OnPlayerDataSet(player);
            }
        }
    }

    private static class Math64
    {
        public static int Min(int a, int b) => a < b ? a : b;
    }
}
