using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Keeps a drop-down's list template stretched over its anchors (offsets 0,0 and 1,1 as authored).</summary>
public sealed class DropDownScaler : Component
{
    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (GetComponent<Dropdown>()?.Template is { } template)
        {
            template.OffsetMin = Vector2.Zero;
            template.OffsetMax = Vector2.One;
        }
    }
}
