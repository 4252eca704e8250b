/*
 * Turns its object in LateUpdate towards the main camera found at Start, with Z as up, and stops
 * when that camera is gone.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Keeps a sprite facing the main camera.</summary>
public sealed class BillboardingSprite : Component
{
    public Transform? target { get; set; }

    protected override void Start() => target = Camera.Main?.Transform;

    protected override void LateUpdate()
    {
        if (target is not null && target.GameObject)
        {
            Transform.LookAt(target.Position, Vector3.UnitZ);
        }
    }
}
