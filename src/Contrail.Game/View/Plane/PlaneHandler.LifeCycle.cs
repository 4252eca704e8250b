/*
 * Moves a plane's model between flying, falling as a wreck, hidden and flying again, and draws its
 * name label and health bar. The model's parent is the state: no parent means wreck, which IsWreck
 * reads and DestroyThePlane tests before acting. DestroyThePlane detaches the model and gives it a
 * rigid body; OnPlaneRespawn undoes both, and also shows a model that ShowDown hid. PlanePrefab
 * calls these methods and the sound methods from its match events, while OnGui reads the plane's
 * current values from planeScript.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

public sealed partial class PlaneHandler
{
    private const float WRECK_MASS = 500f;
    private const int WRECK_SOLVER_ITERATIONS = 30;

    /// <summary>The model is free and falling (between destruction and respawn).</summary>
    public bool IsWreck => theDefaultChildTransform is { } model && model.Parent is null;

    /// <summary>Turns the model into a falling wreck with flames and explosions; nothing when it is one already.</summary>
    public void DestroyThePlane()
    {
        if (theDefaultChildTransform is not { } model || model.Parent is null)
        {
            return;
        }
        // From here IsWreck is true. The view object can move on without dragging the wreck along,
        // and a second call returns early.
        model.SetParent(null, true);
        var body = model.GameObject.GetComponent<RigidBody>() ?? model.GameObject.AddComponent<RigidBody>();
        body.Mass = WRECK_MASS;
        body.CenterOfMass = new Vector3(0f, 0f, 1f);
        body.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
        body.SolverIterations = WRECK_SOLVER_ITERATIONS;
        // The wreck starts with the plane's last speed, so it carries on along its path instead of
        // dropping from a standstill.
        body.Velocity = planeScript?.Speed ?? Vector3.Zero;
        body.WakeUp();
        if (explosionEffects is not null && QualityControl.ShowPlaneExplosion)
        {
            foreach (var effect in explosionEffects)
            {
                if (effect)
                {
                    effect.SetActive(true);
                }
            }
        }
        PlaneAudioSource?.Stop();
        if (camFollow && isPlayer)
        {
            camFollow!.TargetAlive = false;
        }
        // ApplyFireLevel clears fireEffect at Low quality, so no flames are lit there.
        if (fireEffect && !fireEffect!.ActiveSelf)
        {
            fireEffect.SetActive(true);
        }
    }

    /// <summary>Hides the model and silences the engine of a plane that is down, with no wreck to show.</summary>
    public void ShowDown()
    {
        if (thePlane && thePlane!.ActiveSelf)
        {
            thePlane.SetActive(false);
        }
        PlaneAudioSource?.Stop();
    }

    /// <summary>Puts the model back on the view object, level and shown, and switches the wreck's effects off.</summary>
    public void OnPlaneRespawn()
    {
        if (theDefaultChildTransform is { } model)
        {
            if (!model.GameObject.ActiveSelf)
            {
                model.GameObject.SetActive(true);
            }
            if (model.GameObject.GetComponent<RigidBody>() is { } body)
            {
                // Removed before the model is attached again, so that physics no longer moves it;
                // the next DestroyThePlane adds a new body.
                DestroyImmediate(body);
            }
            model.SetParent(Transform, false);
            // The fall leaves the model in an arbitrary pose, so position and rotation are both
            // set anew. This also clears any lean left by Tilt.
            model.LocalPosition = Vector3.Zero;
            model.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        }
        PlaneAudioSource?.Play();
        if (camFollow && isPlayer)
        {
            camFollow!.TargetAlive = true;
        }
        if (explosionEffects is not null)
        {
            // Not tied to ShowPlaneExplosion as the switching on is, so the effects go off even if
            // that setting has changed since.
            foreach (var effect in explosionEffects)
            {
                if (effect)
                {
                    effect.SetActive(false);
                }
            }
        }
        if (fireEffect && fireEffect!.ActiveSelf)
        {
            fireEffect.SetActive(false);
        }
    }

    public void PlayGunFiredSound()
    {
        if (GunSoundAudioSource is not { } source)
        {
            return;
        }
        source.Volume = 0.05f;
        // A random pitch from 0.5 to 1 keeps repeated shots from sounding identical; a draw of 0.5
        // gives 0.75.
        source.Pitch = 0.5f + (float)Random.Shared.NextDouble() * 0.5f;
        source.Stop();
        source.Play();
    }

    public void PlayHitShieldSound() => ShieldHitAudioSource?.Play();

    public void OnGameEnded() => PlaneAudioSource?.Stop();

    protected override void OnDestroy()
    {
        // A wreck is a root object of its own; it goes with its view.
        if (IsWreck && theDefaultChildTransform is { } model)
        {
            Destroy(model.GameObject);
        }
    }

    protected override void OnGui()
    {
        var view = planeScript;
        if (view is null || view.IsGameEnded || !view.Alive || Camera.Main is not { } cam)
        {
            return;
        }
        // Sized with the window, on a dark plate, and lifted clear of a neighbour's label: overlapping white names
        // over a bright sky could not be read.
        var scale = Math.Clamp(Screen.Height / 720f, 0.8f, 1.8f);
        // At a window height of 1080 the scale is 1.5 and the font 33; at 2160 the scale stops at
        // 1.8 and the font at 40.
        var fontSize = (int)MathF.Round(22f * scale);
        // The style is made once and kept; only the font size is set on each call, because it
        // follows the window height.
        currentStyle ??= new GuiStyle(Gui.Skin.Box)
        {
            Background = Texture.Solid(new Color(1f, 1f, 1f, 0f)),
            BackgroundColor = Color.Clear,
            TextColor = Color.White,
            Font = nameFont,
            Bold = nameFont is null,
            OutlineColor = new Color(0f, 0f, 0f, 0.7f),
        };
        currentStyle.FontSize = fontSize;
        var screen = cam.WorldToScreenPoint((mThisTransform ?? Transform).Position);
        // A point at or behind the camera has no meaningful screen position, so nothing is drawn
        // for it.
        if (screen.Z <= 0f)
        {
            return;
        }
        var h = Screen.Height;
        var (sx, sy) = (screen.X, screen.Y);
        var barWidth = 80f * scale;
        var barHeight = 9f * scale;
        // Screen points count up from the bottom and GUI rectangles down from the top, hence h -
        // sy. With a height of 720 and sy at 300, the bar's top is 720 - 300 - 46 = 374.
        var barTop = h - sy - 46f * scale;
        if (HealthbarBGTex is { } bg)
        {
            Gui.DrawTexture(new Rect(sx - barWidth / 2f, barTop, barWidth, barHeight), bg);
        }
        var fill = view.VisualTeam == Simulation.Team.Blue ? HealthbarFillTex_blue : HealthbarFillTex_red;
        if (fill is not null)
        {
            // A maximum of zero gives an empty bar instead of a division by zero. With 30 of 120
            // HP the fraction is 0.25, so 20 of the 80 units are filled at scale 1.
            var fraction = view.MaxHP > 0f ? Math.Clamp(view.HP / view.MaxHP, 0f, 1f) : 0f;
            Gui.DrawTexture(new Rect(sx - barWidth / 2f, barTop, barWidth * fraction, barHeight), fill);
        }
        var font = nameFont ?? FontAsset.Bold;
        var width = font.Measure(view.Name, fontSize).X + 18f * scale;
        var height = fontSize + 8f * scale;
        // Place may lift the rectangle above labels already placed this frame, so the plate,
        // stripe and name below all use its result. The health bar stays where it was.
        var label = NameLabelLayout.Place(new Rect(sx - width / 2f, barTop - height - 3f * scale, width, height));
        Gui.DrawRect(label, new Color(0.02f, 0.04f, 0.1f, 0.55f));
        Gui.DrawRect(new Rect(label.X, label.Y + label.Height - 2f * scale, label.Width, 2f * scale),
            view.VisualTeam == Simulation.Team.Blue ? HudStyle.Blue : HudStyle.Red);
        Gui.Box(label, view.Name, currentStyle);
    }
}
