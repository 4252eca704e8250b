/*
 * Defines a plane's record in the simulation state and the accessors through which other code
 * reads and changes it. The properties hold nothing themselves: identity and activity come from
 * the header, while the game state is forwarded to Fields. Setters change the instance they are
 * called on, so code must work through a pointer or ref to the stored record, since changes to a
 * copy are lost. Serialize passes the same four parts to the stream in one fixed order, whether it
 * is writing or reading.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The plane record: header, components and fields, stored in the Frame's entity block and reached by pointer.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Plane
{
    /// <summary>
    /// Sequential layout puts this first field at offset 0, so a Plane* and a pointer to its header
    /// hold the same address.
    /// </summary>
    public Entity _header;
    public Transform2D Transform;
    public PhysicsBody2D PhysicsBody;
    public PlaneFields Fields;

    /// <summary>The header's handle (index, version, kind).</summary>
    public readonly EntityRef EntityRef => _header._ref;

    /// <summary>The slot index within this kind.</summary>
    public readonly int EntityIndex => _header._ref._index;

    /// <summary>
    /// Drops the kind without checking it: a header of index 3, version 7 gives Plane[3:7].
    /// Converting the result to EntityRef puts EntityTypes.Plane back.
    /// </summary>
    public readonly EntityRefPlane Ref => new(_header._ref._index, _header._ref._version);

    public readonly bool IsActive => _header._active;

    public int Player
    {
        readonly get => Fields.Player;
        set => Fields.Player = value;
    }

    public AssetRefPlaneSpec PlaneSpec
    {
        readonly get => Fields._PlaneSpec;
        set => Fields._PlaneSpec = value;
    }

    public Team Team
    {
        readonly get => Fields.Team;
        set => Fields.Team = value;
    }

    public bool IsStalling
    {
        readonly get => Fields.IsStalling;
        set => Fields.IsStalling = value;
    }

    /// <summary>
    /// Independent of IsActive, which reads the header. Setting it leaves HP, RespawnTimer and
    /// Deaths as they are, so the caller updates those itself.
    /// </summary>
    public bool Alive
    {
        readonly get => Fields.Alive;
        set => Fields.Alive = value;
    }

    public bool Flip
    {
        readonly get => Fields.Flip;
        set => Fields.Flip = value;
    }

    public FP HP
    {
        readonly get => Fields.HP;
        set => Fields.HP = value;
    }

    public int Kills
    {
        readonly get => Fields.Kills;
        set => Fields.Kills = value;
    }

    public int Deaths
    {
        readonly get => Fields.Deaths;
        set => Fields.Deaths = value;
    }

    public int KillingSpree
    {
        readonly get => Fields.KillingSpree;
        set => Fields.KillingSpree = value;
    }

    public FP RadioMessageTimer
    {
        readonly get => Fields.RadioMessageTimer;
        set => Fields.RadioMessageTimer = value;
    }

    public int RadioMessageCount
    {
        readonly get => Fields.RadioMessageCount;
        set => Fields.RadioMessageCount = value;
    }

    public FP FakeRadioMessageTimer
    {
        readonly get => Fields.FakeRadioMessageTimer;
        set => Fields.FakeRadioMessageTimer = value;
    }

    public RadioMessage FakeRadioMessage
    {
        readonly get => Fields.FakeRadioMessage;
        set => Fields.FakeRadioMessage = value;
    }

    public FP RespawnTimer
    {
        readonly get => Fields.RespawnTimer;
        set => Fields.RespawnTimer = value;
    }

    /// <summary>
    /// Returns a reference into this record, so writing Weapon.Ammo through it changes the stored
    /// gun, not a copy. UnscopedRef is what lets a struct member return a ref to its own field.
    /// </summary>
    [UnscopedRef]
    public ref Weapon Weapon => ref Fields.Weapon;

    public Controller Controller
    {
        readonly get => Fields.Controller;
        set => Fields.Controller = value;
    }

    public PowerUpType CurrentPowerUpType
    {
        readonly get => Fields.CurrentPowerUpType;
        set => Fields.CurrentPowerUpType = value;
    }

    public FP CurrentPowerUpTimer
    {
        readonly get => Fields.CurrentPowerUpTimer;
        set => Fields.CurrentPowerUpTimer = value;
    }

    public int CurrentPowerUpCount
    {
        readonly get => Fields.CurrentPowerUpCount;
        set => Fields.CurrentPowerUpCount = value;
    }

    public bool AITurningUpTEMP
    {
        readonly get => Fields.AITurningUpTEMP;
        set => Fields.AITurningUpTEMP = value;
    }

    public bool AITurningDownTEMP
    {
        readonly get => Fields.AITurningDownTEMP;
        set => Fields.AITurningDownTEMP = value;
    }

    public bool AIFiring
    {
        readonly get => Fields.AIFiring;
        set => Fields.AIFiring = value;
    }

    /// <summary>Writes or reads the header, transform, physics body and fields.</summary>
    public static unsafe void Serialize(Plane* record, BitStream stream)
    {
        // Reading must consume the parts in the order they were written, so reordering these calls
        // changes the stream's layout.
        Entity.Serialize(&record->_header, stream);
        Transform2D.Serialize(&record->Transform, stream);
        PhysicsBody2D.Serialize(&record->PhysicsBody, stream);
        // A field added to PlaneFields reaches the stream only if its own Serialize lists it.
        PlaneFields.Serialize(&record->Fields, stream);
    }
}
