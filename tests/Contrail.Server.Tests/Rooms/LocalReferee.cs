using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Server.Tests;

/// <summary>
/// The match of <see cref="RoomServerFixture.RuntimeConfigBytes"/> simulated here from the confirmed ticks a peer
/// received, as the server's referee simulates it: the serialized checksum of every 60th tick, which is what an
/// honest client reports.
/// </summary>
internal sealed class LocalReferee : IDisposable
{
    private readonly GameSimulation mSimulation;
    private readonly Frame mFrame;
    private readonly TickInputs mInputs;
    private readonly int mPlayers;

    public LocalReferee(int players)
    {
        mPlayers = players;
        mSimulation = new GameSimulation(RuntimeConfig.FromByteArray(RoomServerFixture.RuntimeConfigBytes), players, GameContent.Shared);
        mFrame = mSimulation.CreateFrame();
        mFrame.Number = 0;
        mSimulation.Initialize(mFrame);
        mFrame.IsVerified = true;
        mInputs = new TickInputs(players);
    }

    /// <summary>The newest tick simulated.</summary>
    public int Tick => mFrame.Number;

    /// <summary>The checksum of every 60th tick simulated so far.</summary>
    public Dictionary<int, ulong> Checksums { get; } = [];

    /// <summary>The checksums of the given ticks, from the confirmed ticks a peer received.</summary>
    public static Dictionary<int, ulong> Of(List<TickRecord> ticks, int players, params int[] at)
    {
        using var referee = new LocalReferee(players);
        referee.Follow(ticks, at.Max());
        return at.ToDictionary(t => t, t => referee.Checksums[t]);
    }

    /// <summary>Simulates the received ticks after the newest simulated, up to <paramref name="until"/>.</summary>
    public void Follow(List<TickRecord> ticks, int until = int.MaxValue)
    {
        for (var i = mFrame.Number; i < ticks.Count && ticks[i].Tick <= until; i++)
        {
            Simulate(ticks[i]);
        }
    }

    public void Dispose() => mFrame.Dispose();

    private void Simulate(TickRecord record)
    {
        mInputs.Clear();
        mInputs.Tick = record.Tick;
        mInputs.IsVerified = true;
        for (var p = 0; p < mPlayers; p++)
        {
            mInputs.SetInput(p, record.Players[p].Input, WireFlags.ToRunner((WireInputFlags)record.Players[p].Flags));
            if (record.Players[p].PlayerData.Length > 0)
            {
                mInputs.SetPlayerData(p, record.Players[p].PlayerData);
            }
        }
        mFrame.ReleaseEvents();
        mFrame.Number = record.Tick;
        mSimulation.Simulate(mFrame, mInputs);
        if (record.Tick % RefereeConstants.CHECKSUM_INTERVAL == 0)
        {
            Checksums[record.Tick] = mFrame.CalculateChecksum(true);
        }
    }
}
