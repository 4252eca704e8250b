using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>A bullet or mine hits a plane; the handler applies the damage.</summary>
public interface ISignalOnPlaneHit : ISignal
{
    void OnPlaneHit(Frame f, EntityRefPlane target, FP damage, EntityRefPlane source);
}
