/*
 * Builds a bare match scene in code and then copies the launcher's predicted frame into it on each
 * late update. BuildScene makes the ground, camera and canvas and hands the camera and status
 * label to the view it adds; LateUpdate then moves the models, the camera and the label from what
 * the frame holds. The view only reads the simulation; the Leave button is what ends the match.
 */
using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// A plain picture of the running match until the match presentation takes over: one plane model per
/// active plane slot at its simulated place and heading, a camera over the local plane, the tick and a
/// button back to the menu.
/// </summary>
public sealed unsafe class PlainMatchView : Component
{
    /// <summary>
    /// Keyed by the plane's EntityIndex. A model is made when its slot is first seen and then
    /// reused, so its team colour is chosen only once.
    /// </summary>
    private readonly Dictionary<int, GameObject> mPlanes = [];
    private Text? mStatus;
    private Camera? mCamera;

    public static void BuildScene()
    {
        var map = GameContent.Shared.FindFirst<MapAsset>(m => m.SceneName == GameSimulation.DEFAULT_MAP);
        var outline = map?.GroundOutline.Select(p => new Vector2(p.X.AsFloat, p.Y.AsFloat)).ToList();
        // A missing map gives a null outline, which fails the pattern just as one of fewer than
        // two points does.
        ArenaBuilder.Build(outline is { Count: >= 2 } ? outline : ArenaBuilder.SampleOutline());
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 1500f;
        cameraObject.AddComponent<AudioListener>();

        var canvas = new GameObject("MatchCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var view = canvas.AddComponent<PlainMatchView>();
        view.mCamera = camera;
        view.mStatus = MenuWidgets.Label("Status", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(800f, 40f),
            "Waiting for the match...", 28f, MenuWidgets.TEXT, bold: true);
        MenuWidgets.Button("Leave", canvas.Transform, new Vector2(1f, 1f), new Vector2(-110f, -44f), new Vector2(180f, 56f), "Leave", 26f,
            MenuWidgets.BLUE, LeaveMatch);
    }

    private static void LeaveMatch()
    {
        MatchLauncher.ShutdownAll();
        PhotonController.InstanceOrNull?.LeaveRoom();
        SceneManager.LoadScene(GameScenes.MENU);
    }

    protected override void LateUpdate()
    {
        var launcher = MatchLauncher.Current;
        // Without a frame nothing is touched, so the waiting text stays until the first one.
        if (launcher?.PredictedFrame is not { } frame)
        {
            return;
        }
        var local = launcher.LocalPlayerIndex;
        Vector3? focus = null;
        var iterator = frame.GetAllPlanes();
        while (iterator.Next())
        {
            var plane = iterator.Current;
            var slot = plane->EntityIndex;
            if (!mPlanes.TryGetValue(slot, out var model))
            {
                model = Instantiate(plane->Team == Team.Red ? PlaneModel.Red : PlaneModel.Blue);
                mPlanes[slot] = model;
            }
            // The simulation is flat: its Y becomes world Z at height 0, so (3, 5) lands at (3, 0,
            // 5).
            var position = new Vector3(plane->Transform.Position.X.AsFloat, 0f, plane->Transform.Position.Y.AsFloat);
            model.Transform.SetPositionAndRotation(position, Mathx.FromPlaneAngle(plane->Transform.Rotation.AsFloat));
            model.SetActive(plane->Alive);
            if (plane->Player == local)
            {
                focus = position;
            }
        }
        // With no plane of the local player in the frame, the camera stays where it was.
        if (mCamera is { } camera && focus is { } target)
        {
            camera.Transform.Position = target + new Vector3(0f, 22f, 0f);
            // The view points straight down the Y axis, so Z has to serve as up; Y would leave the
            // roll undefined.
            camera.Transform.LookAt(target, Vector3.UnitZ);
        }
        if (mStatus is { } status)
        {
            var seconds = frame.Number / (float)GameSimulation.TICK_RATE;
            status.Value = $"Match running · {seconds:0}s · {launcher.Launch.PlayerCount} human(s) · {(launcher.IsNetworked ? "online" : "local")}";
        }
    }
}
