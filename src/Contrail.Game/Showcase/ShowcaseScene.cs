/*
 * Builds the showcase in one call: arena, camera, bullet swarm, planes, power-ups, mines, looping
 * effects and finally the HUD. Build only places objects and sets their fields; movement
 * afterwards comes from the components it attaches, such as Spinner. The swarm and the audio
 * object are made before the planes, because the plane loop registers each plane with the swarm
 * and hands the first one to the audio. The HUD is built last and receives the swarm with its
 * planes already added.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// A scene that shows every visual asset: six planes circling in both colours with spinning propellers
/// and smoke, bullets with trails, the seven power-ups, mines, fire, explosions, hit sparks, ground dust,
/// a falling wreck and the arena, with some UI on top.
/// </summary>
public static class ShowcaseScene
{
    public const int SCENE_INDEX = 2;

    /// <summary>
    /// Indexed by the plane loop, so it needs at least six names, just as centres needs six
    /// positions.
    /// </summary>
    private static readonly string[] mPilots = { "Blue Leader", "Red Baron", "Skylark", "Hornet", "Maverick", "Falcon" };

    /// <summary>
    /// Stress raises the bullet count from 40 to 300 and is passed on to the HUD; mirror adds a
    /// MirrorCamera to the main camera object.
    /// </summary>
    public static void Build(bool stress, bool mirror = false)
    {
        ArenaBuilder.Build(ArenaBuilder.SampleOutline());

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 1500f;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<ShowcaseCamera>();
        if (mirror)
        {
            cameraObject.AddComponent<MirrorCamera>();
        }

        var swarmObject = new GameObject("Bullets");
        var swarm = swarmObject.AddComponent<BulletSwarm>();
        swarm.Count = stress ? 300 : 40;

        var audio = new GameObject("ShowcaseAudio").AddComponent<ShowcaseAudio>();
        var centres = new[] { new Vector2(-25, 35), new Vector2(-9, 41), new Vector2(8, 34), new Vector2(25, 40), new Vector2(-15, 46), new Vector2(15, 47) };
        for (var i = 0; i < 6; i++)
        {
            var blue = i % 2 == 0;
            var plane = EngineObject.Instantiate(blue ? PlaneModel.Blue : PlaneModel.Red);
            foreach (var prop in plane.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Name == "Propeller"))
            {
                prop.AddComponent<PropellerSpin>();
            }
            var fly = plane.AddComponent<CirclingPlane>();
            fly.Center = centres[i];
            fly.Radius = 5.5f + i % 3;
            // Planes 1 and 4 get a negative rate and circle against the others. The size grows
            // with i, from 1.3 for plane 0 to 1.8 for plane 5, so the circles drift out of step.
            fly.TurnRate = (i % 3 == 1 ? -1f : 1f) * (1.3f + 0.1f * i);
            fly.Heading = i * 1.1f;
            fly.Blue = blue;
            fly.PilotName = mPilots[i];
            // Falls from 1 for the first plane to 0.25 for the sixth, so different health values
            // are on show.
            fly.Health = 1f - 0.15f * i;
            swarm.AddPlane(fly);
            if (i == 0)
            {
                audio.EngineSoundAt = plane.Transform;
            }
            if (i == 2)
            {
                plane.Transform.FindDeep("Shield")!.GameObject.SetActive(true);
            }
        }

        // The seven power-ups in a row, spinning.
        for (var i = 0; i < PowerUpModels.CoinCount; i++)
        {
            var p = PowerUpModels.Build(i);
            p.Transform.Position = new Vector3(-18 + i * 6, 0, 29);
            // The spinner goes on the child because it rewrites its object's local position each
            // frame to bob; the root keeps the place set above.
            var spin = p.Transform.Find("Coins")!.GameObject.AddComponent<Spinner>();
            spin.Phase = i;
            // With SwingDegrees above 0 this is the speed of the sine, not of a turn: 90 gives one
            // full swing, 50 degrees to either side, every 4 seconds.
            spin.DegreesPerSecond = 90f;
            spin.SwingDegrees = 50f;
        }

        // Mines of both teams.
        for (var i = 0; i < 4; i++)
        {
            var mine = MineModel.Build();
            mine.Transform.Position = new Vector3(-30 + i * 20, 0, 34 + (i % 2) * 4);
            var body = mine.Transform.Find("Body")!;
            body.Find(i % 2 == 0 ? "IndicatorBlue" : "IndicatorRed")!.GameObject.SetActive(true);
            var s = body.GameObject.AddComponent<Spinner>();
            s.Axis = Vector3.UnitZ;
            s.DegreesPerSecond = 20f;
            // No swing is set here, so the body turns steadily, once in 18 seconds, and Phase
            // shifts only the bobbing.
            s.Phase = i * 1.3f;
        }

        // Explosions going off in the air, and a wreck falling in flames.
        var loop = new GameObject("ExplosionLoop").AddComponent<EffectLoop>();
        loop.Transform.Position = new Vector3(-3, 0, 44);
        loop.Period = 2.4f;
        loop.Offset = 0.6f;
        EffectModels.ExplosionFireball(loop.Transform);
        EffectModels.ExplosionSmoke(loop.Transform);
        EffectModels.ExplosionDebris(loop.Transform);
        new GameObject("Wreck").AddComponent<FallingWreck>().StartPosition = new Vector3(32, 0, 55);

        // Hit sparks and ground dust.
        var sparks = new GameObject("SparksLoop").AddComponent<EffectLoop>();
        sparks.Transform.Position = new Vector3(-32, 0, 46);
        sparks.Period = 0.9f;
        EngineObject.Instantiate(EffectModels.HitSparks, sparks.Transform);
        for (var i = 0; i < 3; i++)
        {
            var dust = new GameObject("DustLoop").AddComponent<EffectLoop>();
            var x = -22f + 20f * i;
            // The height comes from the same outline the arena was built from, so the dust sits on
            // the ground at x = -22, -2 and 18.
            dust.Transform.Position = new Vector3(x, 2f, ArenaBuilder.HeightAt(ArenaBuilder.SampleOutline(), x));
            dust.Period = 1.1f + 0.3f * i;
            dust.Offset = 0.4f * i;
            EngineObject.Instantiate(EffectModels.GroundDust, dust.Transform);
        }

        ShowcaseHud.Build(swarm, stress);
    }
}
