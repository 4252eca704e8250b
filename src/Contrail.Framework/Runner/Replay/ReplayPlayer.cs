namespace Contrail.Framework;

/// <summary>
/// Plays a recorded match through the rules and checks every recorded checksum; reports the first tick whose
/// checksum differs. A damaged file or rules that fail on its input give an error in the result, not an exception.
/// </summary>
public sealed class ReplayPlayer<TFrame> where TFrame : class, ISimulationFrame
{
    private readonly Func<MatchStartInfo, ISimulation<TFrame>> mSimulationFactory;

    public ReplayPlayer(ISimulation<TFrame> simulation)
        : this(_ => simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
    }

    /// <summary>A player that builds the rules from the recorded start (player count, runtime configuration).</summary>
    public ReplayPlayer(Func<MatchStartInfo, ISimulation<TFrame>> simulationFactory)
    {
        ArgumentNullException.ThrowIfNull(simulationFactory);
        mSimulationFactory = simulationFactory;
    }

    /// <summary>Called with the Frame after every tick played (events are released before the next tick).</summary>
    public event Action<TFrame>? TickPlayed;

    /// <summary>The Frame after the last tick played.</summary>
    public TFrame? Frame { get; private set; }

    public ReplayVerification Verify(Stream stream)
    {
        Replay replay;
        try
        {
            replay = Replay.Read(stream);
        }
        catch (ReplayFormatException e)
        {
            return new ReplayVerification(0, 0, null, e.Message);
        }
        catch (IOException e)
        {
            return new ReplayVerification(0, 0, null, "The replay could not be read: " + e.Message);
        }
        return Verify(replay);
    }

    public ReplayVerification Verify(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var played = 0;
        var verified = 0;
        try
        {
            var simulation = mSimulationFactory(new MatchStartInfo(replay.PlayerCount, Array.Empty<int>(), replay.RuntimeConfig, replay.Snapshot));
            var frame = simulation.CreateFrame();
            if (replay.Snapshot != null)
            {
                frame.Deserialize(replay.Snapshot);
                if (frame.Number != replay.StartTick)
                {
                    return new ReplayVerification(0, 0, null, $"The snapshot is of tick {frame.Number}, the replay starts at {replay.StartTick}.");
                }
            }
            else
            {
                frame.Number = 0;
                simulation.Initialize(frame);
            }
            frame.IsVerified = true;
            Frame = frame;
            var inputs = new TickInputs(replay.PlayerCount);
            var checksums = replay.Checksums;
            var next = 0;
            for (var i = 0; i < replay.TickCount; i++)
            {
                replay.GetTick(i, inputs);
                frame.ReleaseEvents();
                frame.Number = inputs.Tick;
                simulation.Simulate(frame, inputs);
                played++;
                TickPlayed?.Invoke(frame);
                while (next < checksums.Count && checksums[next].Tick == inputs.Tick)
                {
                    if (frame.CalculateChecksum(replay.CrossPlatformChecksums) != checksums[next].Checksum)
                    {
                        return new ReplayVerification(played, verified, inputs.Tick, null);
                    }
                    verified++;
                    next++;
                }
            }
            frame.ReleaseEvents();
            return new ReplayVerification(played, verified, null, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The recorded bytes are outside input: rules or a snapshot reader that fail on them end the replay.
            var where = played == 0 && replay.Snapshot != null ? "Starting from the snapshot" : $"Playing tick {replay.StartTick + played + 1}";
            return new ReplayVerification(played, verified, null, $"{where} failed ({e.GetType().Name}): {e.Message}");
        }
    }
}
