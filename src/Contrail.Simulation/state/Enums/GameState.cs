/*
 * Names the phases of a match; a zero-filled value reads NotStarted.
 */
namespace Contrail.Simulation;

public enum GameState
{
    NotStarted = 0,
    TutorialTEMP = 1,
    Running = 2,
    Ended = 3,
}
