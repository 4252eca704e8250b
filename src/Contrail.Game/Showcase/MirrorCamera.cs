using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Mirrors the camera's picture left to right through the camera hooks, the way the match camera does
/// for a player of the Red side: a mirrored projection before culling, inverted culling while drawing.
/// </summary>
public sealed class MirrorCamera : Component
{
    private Camera? mCamera;

    public bool FlipHorizontal { get; set; } = true;

    protected override void Start() => mCamera = GetComponent<Camera>();

    protected override void OnPreCull()
    {
        if (mCamera is null)
        {
            return;
        }
        mCamera.ResetWorldToCameraMatrix();
        mCamera.ResetProjectionMatrix();
        mCamera.ProjectionMatrix = mCamera.ProjectionMatrix * Matrix4x4.CreateScale(FlipHorizontal ? -1f : 1f, 1f, 1f);
    }

    protected override void OnPreRender() => RenderSystem.InvertCulling = FlipHorizontal;

    protected override void OnPostRender() => RenderSystem.InvertCulling = false;
}
