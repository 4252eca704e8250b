namespace Contrail.Simulation;

/// <summary>The last step of a tick, kept in the order for the framework's animators; no entity is animated.</summary>
public sealed class AnimationStepSystem : SystemBase
{
}
