using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>The context of a bare six-player Frame with the shared content and no systems, for Frame-level benchmarks.</summary>
internal static class BenchFrameContext
{
    public static FrameContext Create()
    {
        var assets = GameContent.Shared;
        return new FrameContext(assets, GameContent.CreateRuntimeConfig(assets), new MatchSessionConfig { PlayerCount = 6 },
            Array.Empty<SystemBase>(), new SimulationLog(new MemoryLogSink()));
    }
}
