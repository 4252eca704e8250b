using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Mirrors the match camera's picture left to right while <see cref="GameData.FlipCamera"/> is set, so that the
/// local player's side of the arena is always on the same side of the screen; face culling is inverted only
/// while this camera draws, so models still show their front faces.
/// </summary>
public sealed class CameraMirror : Component
{
    private static readonly Matrix4x4 mMirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private Camera? mCamera;
    private bool mFlipHorizontal;

    public bool FlipHorizontal => mFlipHorizontal;

    protected override void Start()
    {
        mCamera = GetComponent<Camera>();
        mFlipHorizontal = GameData.FlipCamera;
    }

    protected override void Update() => mFlipHorizontal = GameData.FlipCamera;

    protected override void OnPreCull() => ApplyProjection();

    /// <summary>Resets the camera's matrices to its defaults and mirrors the projection while flipping.</summary>
    public void ApplyProjection()
    {
        mCamera ??= GetComponent<Camera>();
        if (mCamera is null)
        {
            return;
        }
        mCamera.ResetWorldToCameraMatrix();
        mCamera.ResetProjectionMatrix();
        // Row vectors: the mirror applies to camera-space points before the projection.
        var projection = mCamera.ProjectionMatrix;
        mCamera.ProjectionMatrix = mFlipHorizontal ? mMirror * projection : projection;
    }

    protected override void OnPreRender() => RenderSystem.InvertCulling = mFlipHorizontal;

    protected override void OnPostRender() => RenderSystem.InvertCulling = false;
}
