/*
 * Names the sides; a zero-filled Team reads Blue, not NotSet.
 */
namespace Contrail.Simulation;

public enum Team
{
    Blue = 0,
    Red = 1,
    NotSet = 2,
}
