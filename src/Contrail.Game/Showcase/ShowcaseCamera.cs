using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Stands out of the play plane at +Y and drifts slowly along it, looking at the action.</summary>
public sealed class ShowcaseCamera : Component
{
    protected override void LateUpdate()
    {
        var x = 4f * MathF.Sin(Time.Now * 0.15f);
        Transform.Position = new Vector3(x, 44f, 27f);
        Transform.LookAt(new Vector3(x, 0f, 35f), Vector3.UnitZ);
    }
}
