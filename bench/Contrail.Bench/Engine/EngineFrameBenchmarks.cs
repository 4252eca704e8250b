using System.Numerics;
using BenchmarkDotNet.Attributes;
using Contrail.Engine;

namespace Contrail.Bench;

/// <summary>
/// The engine's own share of a frame, headless: the life-cycle calls over a scene of the match's size, and
/// cutting the arena's long cloud mesh into parts the renderer culls one by one.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int OBJECTS = 500;

    private Mesh mClouds = null!;

    /// <summary>A component with something to do in each of the calls a frame makes.</summary>
    private sealed class Busy : Component
    {
        private float mValue;

        /// <summary>Read, so the work of each call is not optimised away.</summary>
        public float Value => mValue;

        protected override void Update() => mValue += Time.DeltaTime;

        protected override void LateUpdate() => mValue *= 0.5f;

        protected override void OnGui() => mValue -= 1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.StartHeadless();
        for (var i = 0; i < OBJECTS; i++)
        {
            var go = new GameObject($"object {i}");
            go.AddComponent<Busy>();
            go.AddComponent<Busy>();
            go.AddComponent<MeshRenderer>();
            go.AddComponent<Busy>();
        }
        EngineHost.Step(1f / 60f);
        mClouds = new Mesh("clouds");
        var puff = MeshBuilder.Sphere(1f, 7, 10, Color.White);
        for (var i = 0; i < 100; i++)
        {
            for (var k = 0; k < 5; k++)
            {
                mClouds.Append(puff, Matrix4x4.CreateScale(6f, 4f, 3.5f) * Matrix4x4.CreateTranslation(i * 45f + k * 4.5f, -90f, 70f));
            }
        }
    }

    [Benchmark(Description = "headless frame, 500 objects with 2 000 components")]
    public void Frame() => EngineHost.Step(1f / 60f);

    [Benchmark(Description = "Mesh.Split of 100 clouds (35 000 vertices) into parts of 1 024")]
    public int SplitClouds() => mClouds.Split(1024).Count;
}
