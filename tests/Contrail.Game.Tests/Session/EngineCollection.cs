namespace Contrail.Game.Tests;

/// <summary>Tests that drive the engine's static world, preferences and session singletons run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string NAME = "engine";
}
