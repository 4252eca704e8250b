/*
 * Moves a plane round a circle and draws its name and health bar over it. Heading is the state
 * that drives everything: Update advances it, PlanePosition derives the place from it, and Place
 * writes both to the transform. The roll is kept apart and goes to the child named Model, so it
 * does not disturb the heading.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Flies a plane view around a circle in the play plane, as the simulation would place it.</summary>
public sealed class CirclingPlane : Component
{
    private Transform? mModel;
    private float mRoll;

    public Vector2 Center { get; set; }

    public float Radius { get; set; } = 10f;

    /// <summary>Radians per second; positive turns counterclockwise.</summary>
    public float TurnRate { get; set; } = 0.8f;

    /// <summary>
    /// In radians; 0 points along +X of the play plane.
    /// </summary>
    public float Heading { get; set; }

    public string PilotName { get; set; } = "";

    public float Health { get; set; } = 1f;

    public bool Blue { get; set; }

    /// <summary>
    /// The point on the circle whose tangent is the heading. At heading 0 and radius 10 a
    /// counterclockwise plane is 10 below the centre, a clockwise one 10 above.
    /// </summary>
    public Vector2 PlanePosition
    {
        get
        {
            var (s, c) = MathF.SinCos(Heading);
            return TurnRate >= 0 ? Center + Radius * new Vector2(s, -c) : Center + Radius * new Vector2(-s, c);
        }
    }

    protected override void Start()
    {
        mModel = Transform.Find("Model");
        Place();
    }

    protected override void Update()
    {
        // Goes through degrees for Wrap360, which keeps the angle from growing without end.
        Heading = Mathx.Wrap360((Heading + TurnRate * Time.DeltaTime) * Mathx.RAD_TO_DEG) * Mathx.DEG_TO_RAD;
        Place();
        // Roll upright when flying to the left, as a pilot would, instead of hanging upside down.
        var target = MathF.Cos(Heading) < 0 ? 180f : 0f;
        // At most 400 degrees a second, so a half roll takes 0.45 s.
        mRoll += Math.Clamp(target - mRoll, -400f * Time.DeltaTime, 400f * Time.DeltaTime);
        if (mModel is not null)
        {
            // The right-hand factor acts first, so the roll turns about the model's own Y before
            // the fixed quarter turn.
            mModel.LocalRotation = Mathx.Euler(0, 0, 90) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, mRoll * Mathx.DEG_TO_RAD);
        }
    }

    private void Place()
    {
        var p = PlanePosition;
        Transform.Position = Mathx.FromPlane(p.X, p.Y);
        Transform.Rotation = Mathx.FromPlaneAngle(Heading);
    }

    protected override void OnGui()
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            return;
        }
        var s = cam.WorldToScreenPoint(Transform.Position);
        // A point behind the camera would still project onto the screen, in the wrong place.
        if (s.Z <= 0)
        {
            return;
        }
        var h = Screen.Height;
        // Screen y runs up and GUI y runs down, hence h - s.Y. The fill is inset by 1, so half
        // health draws 39 of 78.
        Gui.DrawRect(new Rect(s.X - 40, h - s.Y - 50, 80, 10), new Color(0, 0, 0, 0.45f));
        Gui.DrawRect(new Rect(s.X - 39, h - s.Y - 49, 78 * Health, 8), Blue ? Palette.BlueTrail.WithAlpha(1f) : Palette.RedTrail.WithAlpha(1f));
        Gui.Label(new Rect(s.X - 125, h - s.Y - 85, 250, 40), PilotName, mLabelStyle);
    }

    private static readonly GuiStyle mLabelStyle = new() { FontSize = 20, TextColor = Color.White, Alignment = TextAnchor.MiddleCenter, BackgroundColor = Color.Clear, Bold = true };
}
