namespace Contrail.Engine;

/// <summary>Frame time: scaled (game) and unscaled (real) seconds, the frame counter and the time scale.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the engine started.</summary>
    public static float Now { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public static float UnscaledNow { get; private set; }

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame in seconds.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    public static long FrameCount { get; private set; }

    /// <summary>Longest frame a single step accounts for, so that a stall does not throw objects across the screen.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Advance(float realSeconds)
    {
        var dt = Math.Clamp(realSeconds, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * MathF.Max(0f, TimeScale);
        UnscaledNow += dt;
        Now += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        Now = 0;
        UnscaledNow = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
