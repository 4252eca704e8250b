/*
 * Ties one PlanePrefab to a marker GameObject and a RectTransform, all set in the constructor and
 * fixed for the life of the instance.
 */
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The edge marker of one enemy plane.</summary>
public sealed class RadarMarker
{
    public RadarMarker(PlanePrefab planePrefab, GameObject markerObject, RectTransform markerRect)
    {
        PlanePrefab = planePrefab;
        MarkerObject = markerObject;
        MarkerRect = markerRect;
    }

    public PlanePrefab PlanePrefab { get; }

    public GameObject MarkerObject { get; }

    public RectTransform MarkerRect { get; }
}
