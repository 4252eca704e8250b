/*
 * Lists the values a RigidBody stores but its Update never reads.
 */
namespace Contrail.Engine;

public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
