/*
 * Answers each query from the launcher's current runner at the moment of the call and stores
 * nothing itself, so without a runner the views get null, 0 or false.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>The Frames of the match the <see cref="MatchLauncher"/> runs.</summary>
public sealed class RunnerFrameSource : IViewFrameSource
{
    public static RunnerFrameSource Instance { get; } = new();

    public Frame? PredictedFrame => MatchLauncher.Current?.Runner?.PredictedFrame;

    public Frame? PreviousPredictedFrame => MatchLauncher.Current?.Runner?.PreviousPredictedFrame;

    /// <summary>
    /// Clamped to keep the interface's 0 to 1 range: 1.3 becomes 1.
    /// </summary>
    public float InterpolationFactor =>
        MatchLauncher.Current?.Runner is { } runner ? Math.Clamp((float)runner.InterpolationFactor, 0f, 1f) : 0f;

    public IEventSource? Events => MatchLauncher.Current?.Runner;

    public bool IsLocalPlayer(int player) => MatchLauncher.Current?.Runner?.IsLocalPlayer(player) ?? false;
}
