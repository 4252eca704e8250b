using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Keeps a sprite facing the main camera while it spins at 100 degrees per second.</summary>
public sealed class ShineSpriteScript : Component
{
    public const float SPIN_DEGREES_PER_SECOND = 100f;

    public Transform? target { get; set; }

    protected override void Start() => target = Camera.Main?.Transform;

    protected override void LateUpdate()
    {
        if (target is null || !target.GameObject)
        {
            return;
        }
        Transform.LookAt(target.Position, Vector3.UnitZ);
        Transform.Rotate(new Vector3(0f, 0f, SPIN_DEGREES_PER_SECOND * Time.Now));
    }
}
