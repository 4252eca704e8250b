/*
 * Holds one base's team, its alive and flip flags, and its HP.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

public struct BaseFields
{
    public Team Team;
    public bool Alive;
    public bool Flip;
    public FP HP;
}
