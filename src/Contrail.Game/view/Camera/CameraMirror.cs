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
    private static readonly Matrix4x4 MIRROR = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private Camera? camera;
    private bool flipHorizontal;

    public bool FlipHorizontal => flipHorizontal;

    protected override void Start()
    {
        camera = GetComponent<Camera>();
        flipHorizontal = GameData.FlipCamera;
    }

    protected override void Update() => flipHorizontal = GameData.FlipCamera;

    protected override void OnPreCull() => ApplyProjection();

    /// <summary>Resets the camera's matrices to its defaults and mirrors the projection while flipping.</summary>
    public void ApplyProjection()
    {
        camera ??= GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }
        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        // Row vectors: the mirror applies to camera-space points before the projection.
        var projection = camera.ProjectionMatrix;
        camera.ProjectionMatrix = flipHorizontal ? MIRROR * projection : projection;
    }

    protected override void OnPreRender() => RenderSystem.InvertCulling = flipHorizontal;

    protected override void OnPostRender() => RenderSystem.InvertCulling = false;
}
