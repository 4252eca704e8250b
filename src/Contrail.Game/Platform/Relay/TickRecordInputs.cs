using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Server;

namespace Contrail.Game;

/// <summary>A confirmed tick as the relay sends it, made into the inputs the rules take.</summary>
public static class TickRecordInputs
{
    /// <summary>Fills <paramref name="inputs"/> with <paramref name="record"/>: every player's input, runner flags and player data.</summary>
    public static TickInputs Fill(TickRecord record, TickInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(inputs);
        inputs.Clear();
        inputs.Tick = record.Tick;
        inputs.IsVerified = true;
        var count = Math.Min(record.Players.Length, inputs.PlayerCount);
        for (var p = 0; p < count; p++)
        {
            var player = record.Players[p];
            // Only the flags the runner knows travel on; the relay's record is handed over whole.
            inputs.SetInput(p, player.Input, WireFlags.ToRunner((WireInputFlags)player.Flags));
            if (player.PlayerData.Length > 0)
            {
                inputs.SetPlayerData(p, player.PlayerData);
            }
        }
        return inputs;
    }
}
