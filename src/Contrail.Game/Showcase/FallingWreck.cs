/*
 * Repeats the fall of a burning plane model. Start drops the first wreck, and Update calls Drop
 * again once Period has passed; Drop removes the old model, takes a fresh one out of a newly built
 * plane and gives it a rigid body with a starting velocity and spin.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Drops a burning plane model from the sky again and again, under the engine's rigid body.</summary>
public sealed class FallingWreck : Component
{
    private GameObject? mModel;
    private float mRestart;

    public Vector3 StartPosition { get; set; } = new(30, 0, 60);

    public float Period { get; set; } = 7f;

    protected override void Start() => Drop();

    protected override void Update()
    {
        if (Time.Now >= mRestart)
        {
            Drop();
        }
    }

    private void Drop()
    {
        if (mModel is not null)
        {
            Destroy(mModel);
        }
        var plane = PlaneModel.Build(false);
        var model = plane.Transform.Find("Model")!.GameObject;
        // The model must leave the plane before the plane is destroyed, or it would be destroyed
        // along with it.
        model.Transform.SetParent(Transform, true);
        Destroy(plane);
        // Remembered so that the next Drop can remove it; one wreck exists per component.
        mModel = model;
        model.Transform.Position = StartPosition;
        // 1.1π is 198 degrees: the nose points left and slightly down.
        model.Transform.Rotation = Mathx.FromPlaneAngle(MathF.PI * 1.1f) * Mathx.Euler(0, 0, 90);
        model.Transform.Find("Fire")!.GameObject.SetActive(true);
        model.Transform.Find("Smoke")!.GameObject.SetActive(false);
        foreach (var e in model.Transform.Find("Explosions")!.Children)
        {
            e.GameObject.SetActive(true);
        }
        var body = model.AddComponent<RigidBody>();
        body.Mass = 500f;
        body.CenterOfMass = new Vector3(0, 0, 1);
        body.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
        body.SolverIterations = 30;
        body.Velocity = new Vector3(-9f, 0, 4f);
        body.AngularVelocity = new Vector3(0, 140f, 30f);
        // Counted from this drop, so a late frame delays the following drops instead of bunching
        // them.
        mRestart = Time.Now + Period;
    }
}
