using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Makes the shield bubble breathe a little, so that it reads as energy rather than glass.</summary>
public sealed class ShieldPulse : Component
{
    private MeshRenderer? mRenderer;
    private Color mBase;

    protected override void Start()
    {
        mRenderer = GetComponent<MeshRenderer>();
        mBase = mRenderer?.Material.Color ?? Color.White;
    }

    protected override void Update()
    {
        var k = 1f + 0.05f * MathF.Sin(Time.Now * 5f);
        Transform.LocalScale = new System.Numerics.Vector3(k, k, k);
        if (mRenderer is not null)
        {
            mRenderer.Material.Color = mBase.WithAlpha(mBase.A * (0.8f + 0.2f * MathF.Sin(Time.Now * 3.1f)));
        }
    }
}
