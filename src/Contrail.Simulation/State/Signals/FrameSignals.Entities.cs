/*
 * Runs the entity lifecycle handlers in system order. Each method walks the array that the
 * FrameSignals constructor filled for its interface, asks IsEnabled just before each call, and
 * hands over mFrame and the record pointer itself, so the next handler sees what the previous one
 * wrote to the record. An empty array makes the call a no-op, and an exception from a handler
 * stops the remaining ones.
 */
namespace Contrail.Simulation;

// The creation and destruction hooks, raised by the Frame's entity storage for every kind of record.
public sealed unsafe partial class FrameSignals
{
    /// <summary>
    /// Hands out the common header, so a handler must check the type in the header's reference
    /// before it casts to a full record. This does not raise the signal of the specific kind: a
    /// bullet's own handlers need a separate call to OnBulletCreated.
    /// </summary>
    public void OnEntityCreated(Entity* entity)
    {
        foreach (var handler in mOnEntityCreated)
        {
            if (IsEnabled(handler))
            {
                handler.OnEntityCreated(mFrame, entity);
            }
        }
    }

    public void OnEntityDestroy(Entity* entity)
    {
        foreach (var handler in mOnEntityDestroy)
        {
            if (IsEnabled(handler))
            {
                handler.OnEntityDestroy(mFrame, entity);
            }
        }
    }

    public void OnBulletCreated(Bullet* entity)
    {
        foreach (var handler in mOnBulletCreated)
        {
            if (IsEnabled(handler))
            {
                handler.OnBulletCreated(mFrame, entity);
            }
        }
    }

    /// <summary>
    /// The handlers finish before this returns, so the caller has to raise it while the record is
    /// still filled and clear the slot afterwards.
    /// </summary>
    public void OnBulletDestroy(Bullet* entity)
    {
        foreach (var handler in mOnBulletDestroy)
        {
            if (IsEnabled(handler))
            {
                handler.OnBulletDestroy(mFrame, entity);
            }
        }
    }

    public void OnMineCreated(Mine* entity)
    {
        foreach (var handler in mOnMineCreated)
        {
            if (IsEnabled(handler))
            {
                handler.OnMineCreated(mFrame, entity);
            }
        }
    }

    public void OnMineDestroy(Mine* entity)
    {
        foreach (var handler in mOnMineDestroy)
        {
            if (IsEnabled(handler))
            {
                handler.OnMineDestroy(mFrame, entity);
            }
        }
    }

    public void OnPlaneCreated(Plane* entity)
    {
        foreach (var handler in mOnPlaneCreated)
        {
            if (IsEnabled(handler))
            {
                handler.OnPlaneCreated(mFrame, entity);
            }
        }
    }

    public void OnPlaneDestroy(Plane* entity)
    {
        foreach (var handler in mOnPlaneDestroy)
        {
            if (IsEnabled(handler))
            {
                handler.OnPlaneDestroy(mFrame, entity);
            }
        }
    }

    public void OnPowerUpCreated(PowerUp* entity)
    {
        foreach (var handler in mOnPowerUpCreated)
        {
            if (IsEnabled(handler))
            {
                handler.OnPowerUpCreated(mFrame, entity);
            }
        }
    }

    public void OnPowerUpDestroy(PowerUp* entity)
    {
        foreach (var handler in mOnPowerUpDestroy)
        {
            if (IsEnabled(handler))
            {
                handler.OnPowerUpDestroy(mFrame, entity);
            }
        }
    }

    /// <summary>
    /// Bases have no creation counterpart in this class, and neither do turrets.
    /// </summary>
    public void OnBaseDestroy(Base* entity)
    {
        foreach (var handler in mOnBaseDestroy)
        {
            if (IsEnabled(handler))
            {
                handler.OnBaseDestroy(mFrame, entity);
            }
        }
    }

    public void OnTurretDestroy(Turret* entity)
    {
        foreach (var handler in mOnTurretDestroy)
        {
            if (IsEnabled(handler))
            {
                handler.OnTurretDestroy(mFrame, entity);
            }
        }
    }
}
