using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>The simulation entity a scene object shows, for views that look their entity up themselves.</summary>
public sealed class EntityViewLink : Component
{
    public EntityRef EntityRef { get; set; }
}
