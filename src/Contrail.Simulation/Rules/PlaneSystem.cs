using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Owns the planes: flight and stalling, spawning, damage, death and respawn, the AI pilot and radio
/// messages. The per-tick update steers; the physics step of the next tick moves.
/// </summary>
public sealed unsafe partial class PlaneSystem : SystemBase,
    ISignalOnGameStarted, ISignalOnPlaneHit, ISignalOnCollisionStatic, ISignalOnCollisionDynamic,
    ISignalOnGameReStarted
{
    /// <summary>The fixed-point constant π.</summary>
    public static FP Pi => FP.Pi;

    public override void Update(Frame f)
    {
        if (!GameHelperMethods.IsGameRunning(f))
        {
            return;
        }
        var dt = f.DeltaTime;
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            var p = planes.Current;
            HandleRadioMessages(f, p);
            if (p->RespawnTimer > FP.Zero)
            {
                p->RespawnTimer -= dt;
                if (p->RespawnTimer > FP.Zero)
                {
                    continue;
                }
                RespawnPlane(f, p);
            }
            if (p->Controller == Controller.AI && !IsBackFromAway(f, p))
            {
                UpdateAIPlane(f, p);
                continue;
            }
            if (f.GetPlayerInputFlags(p->Player) == InputFlags.PlayerNotPresent)
            {
                p->Controller = Controller.AI;
                continue;
            }
            p->Controller = Controller.Human;
            UpdateHumanPlane(f, p);
        }
    }

    /// <summary>
    /// A plane the AI took over because its human was not present goes back to the human once the player is present
    /// again (the player came back after a drop): its player data names a human and this tick has the player's input.
    /// A computer pilot's plane never does: no player data names a human for it.
    /// </summary>
    private static bool IsBackFromAway(Frame f, Plane* p)
    {
        if (p->Player >= f.PlayerCount || f.GetPlayerData(p->Player) is not { Controller: Controller.Human })
        {
            return false;
        }
        var flags = f.GetPlayerInputFlags(p->Player);
        return flags != InputFlags.None && (flags & InputFlags.PlayerNotPresent) == 0;
    }

    /// <summary>Wraps an angle into [0, 2π) with the truncating remainder.</summary>
    public static FP ClampAngleTo02Pi(FP a)
    {
        var twoPi = Pi * 2;
        var r = a % twoPi;
        if (r < FP.Zero)
        {
            r += twoPi;
        }
        return r;
    }

    /// <summary>The heading of <paramref name="v"/>: counterclockwise from +X, in [0, 2π).</summary>
    public static FP Angle(FPVector2 v)
    {
        var deg = UnsignedAngleDegrees(FPVector2.Right, v);
        if (v.Y < FP.Zero)
        {
            deg = 360 - deg;
        }
        return ClampAngleTo02Pi(deg * Pi / 180);
    }

    /// <summary>The angle between two vectors in degrees, 0 to 180: the arc cosine of their normalized dot product.</summary>
    internal static FP UnsignedAngleDegrees(FPVector2 a, FPVector2 b)
    {
        var dot = FPMath.Clamp(FPVector2.Dot(a.Normalized, b.Normalized), FP.MinusOne, FP.One);
        return FPMath.Acos(dot) * 180 / Pi;
    }

    /// <summary>The plane's own settings record; a plane without one is a set-up error.</summary>
    internal static PlaneSpec SpecOf(Frame f, Plane* p) =>
        p->PlaneSpec.Asset(f) ?? throw new InvalidOperationException("plane has no PlaneSpec");

    /// <summary>The unit flight direction of a heading: (cos, sin), normalized.</summary>
    public static FPVector2 FlightDirection(FP heading) =>
        new FPVector2(FPMath.Cos(heading), FPMath.Sin(heading)).Normalized;
}
