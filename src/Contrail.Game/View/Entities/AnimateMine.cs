using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Bobs a mine or bonus model along the play area's vertical and spins it.</summary>
public sealed class AnimateMine : Component
{
    /// <summary>Bobbing amplitude, scene units.</summary>
    public float animateZ { get; set; } = 0.2f;

    /// <summary>Spin, degrees per second.</summary>
    public float rotationSpeed { get; set; } = 20f;

    /// <summary>Spin about the left axis instead of the up axis.</summary>
    public bool bonusObj { get; set; }

    /// <summary>The object moved; the component's own object when unset.</summary>
    public GameObject? theMine { get; set; }

    public Vector3 originalPos { get; private set; }

    protected override void Start() => Capture();

    // A pooled object is activated again at a new place: the rest position is taken afresh.
    protected override void OnEnable() => Capture();

    private void Capture()
    {
        if (!theMine)
        {
            theMine = GameObject;
        }
        originalPos = theMine!.Transform.LocalPosition;
    }

    protected override void Update()
    {
        if (!theMine)
        {
            return;
        }
        var t = theMine!.Transform;
        t.LocalPosition = originalPos + new Vector3(0f, 0f, animateZ * MathF.Sin(Time.Now));
        t.Rotate(bonusObj ? -Vector3.UnitX : Vector3.UnitY, rotationSpeed * Time.DeltaTime);
    }
}
