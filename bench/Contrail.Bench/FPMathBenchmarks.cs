/*
 * Times single fixed-point functions over inputs prepared once in Setup. Each benchmark loops over
 * one of the three arrays and returns the sum of the results, which keeps the calls from being
 * optimised away. The loop and the addition are therefore part of the reported cost.
 */
using BenchmarkDotNet.Attributes;
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>Cost of the integer-only maths the rules call every tick (per call, over 1024 inputs).</summary>
[MemoryDiagnoser]
public class FPMathBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so that the measured time is divided by the number of
    /// calls; the array length and the divisor must stay equal.
    /// </summary>
    private const int N = 1024;
    private readonly FP[] mAngles = new FP[N];
    private readonly FP[] mUnits = new FP[N];
    private readonly FPVector2[] mVectors = new FPVector2[N];

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same inputs in each run, so results can be compared.
        var rng = new RNGSession(1);
        for (var i = 0; i < N; i++)
        {
            // Spans -2π to 4π, so Sin also meets angles outside a single turn.
            mAngles[i] = rng.Next(-FP.PiTimes2, FP.PiTimes2 * 2);
            // Stays within -1 to 1, where the arc cosine is defined.
            mUnits[i] = rng.Next(FP.MinusOne, FP.One);
            mVectors[i] = new FPVector2(rng.Next(-FP.FromInt(100), FP.FromInt(100)), rng.Next(-FP.FromInt(100), FP.FromInt(100)));
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    public FP Sin()
    {
        var sum = FP.Zero;
        foreach (var a in mAngles)
        {
            sum += FPMath.Sin(a);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public FP Atan2()
    {
        var sum = FP.Zero;
        foreach (var v in mVectors)
        {
            sum += FPMath.Atan2(v.Y, v.X);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public FP Acos()
    {
        var sum = FP.Zero;
        foreach (var u in mUnits)
        {
            sum += FPMath.Acos(u);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public FP Sqrt()
    {
        var sum = FP.Zero;
        foreach (var v in mVectors)
        {
            // With components up to 100 in size, the input goes up to 100² + 100² = 20 000.
            sum += FPMath.Sqrt(v.SqrMagnitude);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public FPVector2 Normalize()
    {
        var sum = FPVector2.Zero;
        foreach (var v in mVectors)
        {
            sum += v.Normalized;
        }
        return sum;
    }
}
