/*
 * Holds one turret's team, angle, alive flag, HP, fire-rate timer and spec.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

public struct TurretFields
{
    public Team Team;
    public FP Angle;
    public bool Alive;
    public FP HP;
    public FP FireRateTimer;
    public AssetRefTurretSpec _TurretSpec;
}
