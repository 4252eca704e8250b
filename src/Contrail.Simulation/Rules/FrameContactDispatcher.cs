/*
 * Each contact names its bodies by owner id; the Frame resolves these to entity headers, and the
 * contact's trigger flag picks between the trigger and the collision signal. Frame creates one
 * dispatcher on first use and keeps it.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Turns the physics scene's contact reports into the collision and trigger signals, in the scene's order:
/// contacts between entities first, then contacts with level geometry.
/// </summary>
internal sealed unsafe class FrameContactDispatcher : IPhysicsContactListener
{
    /// <summary>
    /// Must be the Frame whose scene reports the contacts: owner ids are slot numbers, looked up in
    /// this Frame's storage.
    /// </summary>
    private readonly Frame mFrame;

    public FrameContactDispatcher(Frame frame) => mFrame = frame;

    public void OnDynamicContact(in DynamicContact2D contact)
    {
        // A and B keep the contact's order, which promises no entity type, so BulletSystem tries
        // both for its bullet.
        var info = new DynamicCollisionInfo
        {
            EntityA = mFrame.GetBodyOwner(contact.OwnerA),
            EntityB = mFrame.GetBodyOwner(contact.OwnerB),
            ContactPoint = contact.Point,
            ContactNormal = contact.Normal,
            Penetration = contact.Penetration,
        };
        if (contact.IsTrigger)
        {
            mFrame.Signals.OnTriggerDynamic(info);
        }
        else
        {
            mFrame.Signals.OnCollisionDynamic(info);
        }
    }

    /// <summary>
    /// Only one side is an entity here; the level side travels as its collider in StaticData.
    /// </summary>
    public void OnStaticContact(in StaticContact2D contact)
    {
        var info = new StaticCollisionInfo
        {
            Entity = mFrame.GetBodyOwner(contact.Owner),
            StaticData = contact.Collider,
            ContactPoint = contact.Point,
            ContactNormal = contact.Normal,
            Penetration = contact.Penetration,
        };
        if (contact.IsTrigger)
        {
            mFrame.Signals.OnTriggerStatic(info);
        }
        else
        {
            mFrame.Signals.OnCollisionStatic(info);
        }
    }
}
