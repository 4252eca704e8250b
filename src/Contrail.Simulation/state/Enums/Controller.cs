/*
 * Tells human-flown planes from AI ones; a zero-filled plane reads Human.
 */
namespace Contrail.Simulation;

public enum Controller
{
    Human = 0,
    AI = 1,
}
