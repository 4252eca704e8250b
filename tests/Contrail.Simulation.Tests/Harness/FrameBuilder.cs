/*
 * Gathers settings through chained calls that return the same builder and reads them only when a
 * context or frame is built, so a setting made after that does not go into the earlier
 * BuildContext call.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>A Frame with the game's content in two lines: <c>FrameBuilder.WithPlayers(6).Build()</c>.</summary>
public sealed class FrameBuilder
{
    private int mPlayers = 6;
    private readonly List<SystemBase> mSystems = [];
    private AssetDatabase mAssets = GameContent.Shared;
    private int mSeed;

    public MemoryLogSink Log { get; } = new();

    public static FrameBuilder WithPlayers(int players) => new() { mPlayers = players };

    public FrameBuilder WithSystems(params SystemBase[] systems)
    {
        // Repeated calls add to the list, and the systems keep the order in which they were given.
        mSystems.AddRange(systems);
        return this;
    }

    public FrameBuilder WithAssets(AssetDatabase assets)
    {
        mAssets = assets;
        return this;
    }

    public FrameBuilder WithSeed(int seed)
    {
        mSeed = seed;
        return this;
    }

    public FrameContext BuildContext()
    {
        var runtime = GameContent.CreateRuntimeConfig(mAssets);
        // Replaces whatever seed the created config came with; without WithSeed it is 0.
        runtime.Seed = mSeed;
        return new FrameContext(mAssets, runtime, new MatchSessionConfig { PlayerCount = mPlayers }, mSystems, new SimulationLog(Log));
    }

    /// <summary>
    /// Each call makes a new context and config, but frames from one builder write to the same Log.
    /// </summary>
    public Frame Build() => new(BuildContext());
}
