using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// One row of <see cref="PowerUpKinds"/>: the kind, how it acts, the uses it grants and how long it lasts, each
/// read from the match's power-up settings.
/// </summary>
public sealed record PowerUpKind(PowerUpType Type, PowerUpUse Use, Func<PowerUpSpec, int> Uses, Func<PowerUpSpec, FP> Duration);
