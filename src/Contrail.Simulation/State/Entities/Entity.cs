using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The header every entity record begins with: the slot's own handle and whether it is occupied. The helpers
/// take a header pointer (possibly null) and reach the record of its kind.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Entity
{
    public EntityRef _ref;
    public bool _active;

    public readonly EntityTypes Type => _ref._type;
    public readonly EntityRef EntityRef => _ref;
    public readonly int Index => _ref._index;
    public readonly int Version => _ref._version;
    public readonly bool IsActive => _active;

    /// <summary>The transform of the record behind a header of kind 1 … 6; null otherwise.</summary>
    public static Transform2D* GetTransform(Entity* entity) => entity == null ? null : entity->Type switch
    {
        EntityTypes.Base => &((Base*)entity)->Transform,
        EntityTypes.Bullet => &((Bullet*)entity)->Transform,
        EntityTypes.Mine => &((Mine*)entity)->Transform,
        EntityTypes.Plane => &((Plane*)entity)->Transform,
        EntityTypes.PowerUp => &((PowerUp*)entity)->Transform,
        EntityTypes.Turret => &((Turret*)entity)->Transform,
        _ => null,
    };

    /// <summary>The physics body of the record behind a header of kind 1 … 6; null otherwise.</summary>
    public static PhysicsBody2D* GetPhysicsBody(Entity* entity) => entity == null ? null : entity->Type switch
    {
        EntityTypes.Base => &((Base*)entity)->PhysicsBody,
        EntityTypes.Bullet => &((Bullet*)entity)->PhysicsBody,
        EntityTypes.Mine => &((Mine*)entity)->PhysicsBody,
        EntityTypes.Plane => &((Plane*)entity)->PhysicsBody,
        EntityTypes.PowerUp => &((PowerUp*)entity)->PhysicsBody,
        EntityTypes.Turret => &((Turret*)entity)->PhysicsBody,
        _ => null,
    };

    public static Base* CastToBase(Entity* entity) =>
        entity != null && entity->Type == EntityTypes.Base ? (Base*)entity : null;

    public static Bullet* CastToBullet(Entity* entity) =>
        entity != null && entity->Type == EntityTypes.Bullet ? (Bullet*)entity : null;

    public static Mine* CastToMine(Entity* entity) =>
        entity != null && entity->Type == EntityTypes.Mine ? (Mine*)entity : null;

    public static Plane* CastToPlane(Entity* entity) =>
        entity != null && entity->Type == EntityTypes.Plane ? (Plane*)entity : null;

    public static PowerUp* CastToPowerUp(Entity* entity) =>
        entity != null && entity->Type == EntityTypes.PowerUp ? (PowerUp*)entity : null;

    public static Turret* CastToTurret(Entity* entity) =>
        entity != null && entity->Type == EntityTypes.Turret ? (Turret*)entity : null;

    /// <summary>Writes or reads _active, then _ref.</summary>
    public static void Serialize(Entity* record, BitStream stream)
    {
        stream.Serialize(ref record->_active);
        EntityRef.Serialize(&record->_ref, stream);
    }
}
