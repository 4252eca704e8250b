using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>A bullet hits a base.</summary>
public interface ISignalOnBaseHit : ISignal
{
    void OnBaseHit(Frame f, EntityRefBase target, FP dmg);
}
