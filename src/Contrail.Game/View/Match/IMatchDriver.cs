using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The match scene's view-side driver of match-wide values, fed the shown Frame every rendered frame by the
/// entity view pool. It links itself with <see cref="MatchViewLinks.LinkDriver"/>.
/// </summary>
public interface IMatchDriver
{
    void SetFrame(Frame f);

    /// <summary>Radio messages allowed per plane and match.</summary>
    int RadioMessageCount { get; }
}
