namespace Contrail.Game.Tests;

/// <summary>The engine and the view table are process-wide: view tests run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ViewCollection
{
    public const string NAME = "match views";
}
