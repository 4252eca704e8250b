/*
 * Proves that the engine can run a scene full of components, sound and UI without loading the
 * native window library. A resolver installed before the test counts and refuses every load that
 * the managed wrapper asks for; the test then steps a scene for 60 frames and expects a count of
 * zero. The sound file it needs is built in memory and written to a temporary path.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class HeadlessNativeTests : HeadlessTest
{
    /// <summary>
    /// Static because the resolver serves the whole process, not one test instance.
    /// </summary>
    private static int mNativeLoads;

    // Any attempt to load the window library while headless is counted and refused.
    static HeadlessNativeTests()
    {
        var raylib = Assembly.Load("Raylib-cs");
        // An assembly accepts only one resolver and a second call throws, so this belongs in the
        // static constructor, which runs once.
        NativeLibrary.SetDllImportResolver(raylib, (name, _, _) =>
        {
            Interlocked.Increment(ref mNativeLoads);
            // Returning zero instead would let the runtime go on to its default search and perhaps
            // find the library.
            throw new DllNotFoundException($"headless code tried to load {name}");
        });
    }

    [Fact]
    public void ScenesWithEveryKindOfComponentRunHeadlessWithoutTouchingTheWindowLibrary()
    {
        var wav = Path.Combine(Path.GetTempPath(), $"contrail-tone-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(wav, TinyWav());
        try
        {
            var go = new GameObject("everything");
            go.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(Vector3.One, Color.White), new Material());
            go.AddComponent<ParticleEmitter>().Burst = 20;
            go.AddComponent<TrailRenderer>();
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<RigidBody>().Velocity = new Vector3(1, 0, 5);
            var cam = new GameObject("cam") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.AddComponent<AudioListener>();
            var source = go.AddComponent<AudioSource>();
            source.Clip = AudioClip.Load(wav);
            source.Loop = true;
            source.Play();
            var canvas = UIFactory.CreateCanvas();
            UIFactory.CreateButton(canvas.Transform, "b", "Go", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
            UIFactory.CreateToggle(canvas.Transform, "t", "On", new Vector2(0.5f, 0.3f), Vector2.Zero, true);
            UIFactory.CreateDropdown(canvas.Transform, "d", new[] { "a", "b" }, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(200, 40));
            UIFactory.CreateInputField(canvas.Transform, "i", "name", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(200, 40)).Focus();
            var text = UIFactory.CreateText(canvas.Transform, "txt", "hello", 30, new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(100, 40));
            text.BestFit = true;
            DeviceInput.SimulatePointerDown(1, new Vector2(640, 360));
            Frames(30);
            DeviceInput.SimulatePointerUp(1);
            Frames(30);
            // The count is checked as well as the log, since a caught exception might leave no
            // trace there.
            Assert.Equal(0, mNativeLoads);
            Assert.DoesNotContain(Errors, e => e.Contains("headless code"));
            // At 1 unit per second, 60 frames of 1/60 s move the body about 1 unit, which shows
            // that the simulation really ran.
            Assert.True(go.Transform.Position.X > 0.5f);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>
    /// Builds a 0.1 second mono tone: 800 samples of 16 bits at 8000 Hz.
    /// </summary>
    private static byte[] TinyWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        const int SAMPLES = 800;
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 36 bytes of header plus 1600 of samples.
        w.Write(36 + SAMPLES * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        // Bytes per second: 8000 samples of 2 bytes.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(SAMPLES * 2);
        for (var i = 0; i < SAMPLES; i++)
        {
            // The cast to short matters: it selects the 2-byte overload, and the peak of 8000 fits
            // its range.
            w.Write((short)(8000 * Math.Sin(i * 0.3)));
        }
        w.Flush();
        return ms.ToArray();
    }
}
