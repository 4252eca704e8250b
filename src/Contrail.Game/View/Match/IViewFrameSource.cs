using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>Where the match views read the simulation and hear its events: the runner of the running match, or a test's own frames.</summary>
public interface IViewFrameSource
{
    /// <summary>The newest predicted Frame, or null when no match runs.</summary>
    Frame? PredictedFrame { get; }

    /// <summary>The predicted Frame of the tick before <see cref="PredictedFrame"/>, or null.</summary>
    Frame? PreviousPredictedFrame { get; }

    /// <summary>How far real time has run past the newest predicted tick, as a fraction of a tick, 0 to 1.</summary>
    float InterpolationFactor { get; }

    /// <summary>The match's events, or null when no match runs.</summary>
    IEventSource? Events { get; }

    /// <summary>True when the player index is flown from this device.</summary>
    bool IsLocalPlayer(int player);

    /// <summary>
    /// True when the Frames are watched rather than played (a replay or a running match seen as a spectator):
    /// no plane is this device's, and the picture is the Blue side's.
    /// </summary>
    bool IsSpectating => false;
}
