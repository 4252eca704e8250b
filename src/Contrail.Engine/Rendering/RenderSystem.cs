/*
 * Keeps the registry of enabled renderers and turns it into draw commands, camera by camera.
 * Components add themselves in OnEnable and leave in OnDisable; RenderCameras then snapshots the
 * cameras, runs their callbacks and calls DrawCamera for each. DrawCamera sets matrices and GPU
 * state, culls and sorts the meshes, and hands the rest to the private Draw methods. Some geometry
 * is queued in Rlgl's batch while meshes are drawn at once, so the batch must be flushed before a
 * matrix or depth state it relies on changes. Scratch lists and arrays are static and reused, so
 * drawing cannot be re-entered.
 */
using System.Numerics;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// Draws what the cameras see: the sky gradient, opaque meshes, then transparent meshes, trails, sprites
/// and particles. The engine's frame is left-handed while the window library's is right-handed, which
/// reverses the winding of every triangle on screen; the renderer therefore culls the faces the library
/// calls front faces, and the other ones while <see cref="InvertCulling"/> is set (a mirrored camera).
/// </summary>
public static class RenderSystem
{
    private const int CULL_FACE_FRONT = 0;
    private const int CULL_FACE_BACK = 1;
    /// <summary>
    /// The registries are enumerated directly while drawing, so nothing called from DrawCamera may
    /// enable or disable a renderer. Camera callbacks can, because they run before or after it.
    /// </summary>
    private static readonly HashSet<MeshRenderer> mMeshes = new();
    private static readonly List<ParticleEmitter> mEmitters = new();
    private static readonly HashSet<TrailRenderer> mTrails = new();
    private static readonly HashSet<SpriteRenderer> mSprites = new();
    /// <summary>
    /// Refilled for each camera. Distance holds the squared distance, which sorts the same way and
    /// saves a square root.
    /// </summary>
    private static readonly List<(MeshRenderer Renderer, float Distance)> mTransparent = new();
    private static readonly List<(MeshRenderer Renderer, float Distance)> mOpaque = new();
    private static readonly List<Camera> mCameras = new();
    private static readonly List<Component> mCameraComponents = new();

    /// <summary>While set, the other face of each triangle is culled (mirrored projections).</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>Draw calls of the last frame, for measurements.</summary>
    public static int DrawCalls { get; private set; }

    internal static void Add(MeshRenderer r) => mMeshes.Add(r);

    internal static void Remove(MeshRenderer r) => mMeshes.Remove(r);

    internal static void Add(ParticleEmitter e)
    {
        // A list has no duplicate check of its own, unlike the hash sets used for the other
        // renderers; a second entry would draw the emitter twice.
        if (!mEmitters.Contains(e))
        {
            mEmitters.Add(e);
            // The order is settled only here, when an emitter is added, so SortingOrder should be
            // set before the emitter is enabled. The sort is not stable: emitters with equal
            // orders may come out either way round.
            mEmitters.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        }
    }

    internal static void Remove(ParticleEmitter e) => mEmitters.Remove(e);

    internal static void Add(TrailRenderer t) => mTrails.Add(t);

    internal static void Remove(TrailRenderer t) => mTrails.Remove(t);

    internal static void Add(SpriteRenderer s) => mSprites.Add(s);

    internal static void Remove(SpriteRenderer s) => mSprites.Remove(s);

    /// <summary>
    /// Drops all registrations at once, without calling OnDisable. A component that is still
    /// enabled is not drawn again until it is added again.
    /// </summary>
    internal static void Reset()
    {
        mMeshes.Clear();
        mEmitters.Clear();
        mTrails.Clear();
        mSprites.Clear();
        Camera.Reset();
        InvertCulling = false;
    }

    internal static void RenderCameras()
    {
        DrawCalls = 0;
        mCameras.Clear();
        // Draws from a copy, because callbacks may enable or disable cameras during the loop. The
        // test inside the loop then skips a camera that an earlier one's callback has switched
        // off.
        mCameras.AddRange(Camera.All);
        var cleared = false;
        foreach (var cam in mCameras)
        {
            if (!cam || !cam.IsActiveAndEnabled)
            {
                continue;
            }
            // Runs before ClearWithSky and the camera's matrices are read, so a component can
            // still move or change the camera here for this frame.
            ForCameraComponents(cam, LifeCycleCall.OnPreCull);
            // Only the first camera that asks for the sky clears the screen and draws it; later
            // ones draw over the picture already there.
            var drawSky = !cleared && cam.ClearWithSky;
            if (drawSky)
            {
                Raylib.ClearBackground(Lighting.SkyHorizon.ToRaylib());
                cleared = true;
            }
            // DrawCamera reads InvertCulling after this call, so a component can set it here and
            // undo it in OnPostRender to affect its own camera alone.
            ForCameraComponents(cam, LifeCycleCall.OnPreRender);
            DrawCamera(cam, drawSky);
            ForCameraComponents(cam, LifeCycleCall.OnPostRender);
        }
        if (!cleared)
        {
            Raylib.ClearBackground(Lighting.SkyHorizon.ToRaylib());
        }
    }

    private static void ForCameraComponents(Camera cam, LifeCycleCall call)
    {
        // A copy, so that a component may add or remove components of the camera's object meanwhile.
        mCameraComponents.Clear();
        mCameraComponents.AddRange(cam.GameObject.ComponentList);
        foreach (var c in mCameraComponents)
        {
            // Tested just before each call, so a component disabled by an earlier one in the same
            // round is skipped.
            if (c.IsActiveAndEnabled)
            {
                World.Call(c, call);
            }
        }
    }

    private static unsafe void DrawCamera(Camera cam, bool drawSky)
    {
        // Flushes what was queued under the old matrices; the batch uses the matrices in force
        // when it is drawn, not when its vertices were added.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var view = cam.WorldToCameraMatrix;
        var projection = cam.ProjectionMatrix;
        // System.Numerics treats vectors as rows and the window library treats them as columns, so
        // each matrix is transposed on its way over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(InvertCulling ? CULL_FACE_BACK : CULL_FACE_FRONT);

        // The inverse of the view matrix is the camera's pose in the world: its first three rows
        // are the right, up and forward axes and its fourth is the position. Normalizing removes
        // any scale.
        Matrix4x4.Invert(view, out var camPose);
        var camPos = camPose.Translation;
        var camRight = Vector3.Normalize(new Vector3(camPose.M11, camPose.M12, camPose.M13));
        var camUp = Vector3.Normalize(new Vector3(camPose.M21, camPose.M22, camPose.M23));
        var camForward = Vector3.Normalize(new Vector3(camPose.M31, camPose.M32, camPose.M33));
        SetFrameUniforms(camPos);

        // View times projection takes world space to clip space, so the frustum is in world space
        // and the spheres tested against it must be too.
        var frustum = Frustum.FromMatrix(view * projection);
        mTransparent.Clear();
        mOpaque.Clear();
        foreach (var r in mMeshes)
        {
            if (r.Mesh is null || r.Mesh.Vertices.Count == 0)
            {
                continue;
            }
            var (distance2, visible) = Placement(r, frustum, camPos);
            if (!visible)
            {
                continue;
            }
            if (r.Material.Transparent || r.Material.Additive)
            {
                mTransparent.Add((r, distance2));
            }
            else
            {
                mOpaque.Add((r, distance2));
            }
        }
        // Nearest first: hidden pixels then fail the depth test before any shading is spent on them.
        mOpaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (r, _) in mOpaque)
        {
            DrawMesh(r, frustum);
        }
        // Must come after the opaque meshes, which fill the depth buffer, and before the
        // transparent ones, which blend with the sky behind them.
        if (drawSky)
        {
            DrawSky(projection, view);
        }
        // Farthest first, since blending is right only when what lies behind has already been
        // drawn.
        mTransparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        // From here on surfaces are tested against the opaque depth but write none, so transparent
        // things do not cut holes in each other.
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in mTransparent)
        {
            if (r.Material.Additive)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
                DrawMesh(r, frustum);
                Raylib.EndBlendMode();
            }
            else
            {
                DrawMesh(r, frustum);
            }
        }
        // Shadows, trails, sprites and particles are flat and may face either way, so both sides
        // must be drawn.
        Rlgl.DisableBackfaceCulling();
        if (QualitySettings.Current.Shadows)
        {
            DrawBlobShadows();
        }
        DrawTrails(camForward, false);
        DrawSprites(camRight, camUp, false);
        DrawParticles(camRight, camUp, false);
        // Sends the alpha-blended geometry before the blend mode changes. The additive pass
        // follows, so its glow lands on top of smoke and shadows.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawTrails(camForward, true);
        DrawSprites(camRight, camUp, true);
        DrawParticles(camRight, camUp, true);
        // Everything queued must be drawn while the additive blending, the disabled depth writes
        // and the camera's matrices still hold; the lines below undo them all for whatever is
        // drawn next.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CULL_FACE_BACK);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    // The sky gradient behind everything: drawn after the opaque meshes at the far end of the depth range, so
    // only the pixels nothing covers are shaded, with a shader that just passes the colour on and no blending.
    private static void DrawSky(Matrix4x4 projection, Matrix4x4 view)
    {
        const float FAR = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(RenderResources.Flat);
        // With identity matrices the corners are given straight in clip space, where -1 to 1 spans
        // the viewport. FAR lies just inside the far limit of 1, so the quad is not clipped and
        // loses the depth test to nearer meshes.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Keeps the quad visible whichever face InvertCulling has chosen to cull.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var top = Lighting.SkyTop.ToRaylib();
        var horizon = Lighting.SkyHorizon.ToRaylib();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1, 1, FAR);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Rlgl.Vertex3f(-1, -1, FAR);
        Rlgl.Vertex3f(1, -1, FAR);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1, 1, FAR);
        Rlgl.End();
        // Draws the quad while blending is off and the identity matrices are set; the camera's
        // state is then put back for the transparent meshes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndShaderMode();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        DrawCalls++;
    }

    // The mesh's bounding sphere in the world: its squared distance from the camera and whether it is in view.
    private static (float Distance2, bool Visible) Placement(MeshRenderer r, Frustum frustum, Vector3 camPos)
    {
        // The caller has already skipped renderers without a mesh. Scaling the radius by the
        // largest axis keeps the whole mesh inside the sphere under uneven scale, at the price of
        // sometimes drawing one that is just out of view.
        var (localCenter, localRadius) = r.Mesh!.BoundingSphere;
        var t = r.Transform;
        var center = t.TransformPoint(localCenter);
        var radius = localRadius * MaxScale(t);
        return (Vector3.DistanceSquared(center, camPos), frustum.Intersects(center, radius));
    }

    private static unsafe void SetFrameUniforms(Vector3 camPos)
    {
        // Reading Lit loads the shader on first use and fills in the Loc fields, so it must come
        // before any of them is read.
        var shader = RenderResources.Lit;
        var q = QualitySettings.Current;
        SetVec3(shader, RenderResources.LocLightDir, Vector3.Normalize(Lighting.Direction));
        SetColor(shader, RenderResources.LocLightColor, Lighting.LightColor);
        SetColor(shader, RenderResources.LocAmbientSky, Lighting.AmbientSky);
        SetColor(shader, RenderResources.LocAmbientGround, Lighting.AmbientGround);
        SetVec3(shader, RenderResources.LocViewPos, camPos);
        SetColor(shader, RenderResources.LocFogColor, Lighting.FogColor);
        Raylib.SetShaderValue(shader, RenderResources.LocFogDensity, Lighting.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, RenderResources.LocRim, q.RimLight ? 0.6f : 0f, ShaderUniformDataType.Float);
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Passes on only red, green and blue; alpha is dropped.
    /// </summary>
    private static void SetColor(Shader s, int loc, Color c) => SetVec3(s, loc, new Vector3(c.R, c.G, c.B));

    private static void DrawMesh(MeshRenderer r, in Frustum frustum)
    {
        var parts = RenderResources.DrawParts(r.Mesh!);
        var shader = RenderResources.Lit;
        var mat = RenderResources.LitMaterial;
        unsafe
        {
            // The material struct is a copy, but its Maps pointer leads to shared memory. The
            // colour therefore stays set for the next mesh, and each draw must write its own.
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = r.Material.Color.ToRaylib();
        }
        SetColor(shader, RenderResources.LocEmission, r.Material.EffectiveEmission);
        Raylib.SetShaderValue(shader, RenderResources.LocUnlit, r.Material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        // Relies on culling being on when the method is called, as it is switched back on at the
        // end.
        if (r.Material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        // The untransposed matrix serves Vector3.Transform below; the transposed one is for the
        // window library.
        var toWorld = r.Transform.LocalToWorldMatrix;
        var transposed = Matrix4x4.Transpose(toWorld);
        var scale = MaxScale(r.Transform);
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            // The renderer as a whole has passed the test already; its parts are tested when there are several.
            if (parts.Count > 1)
            {
                var (center, radius) = part.BoundingSphere;
                if (!frustum.Intersects(Vector3.Transform(center, toWorld), radius * scale))
                {
                    continue;
                }
            }
            // Uploads on first use and returns the stored copy afterwards. A mesh with too many
            // vertices for 16-bit indices comes back with a vertex count of zero and is skipped.
            var gpu = RenderResources.Upload(part);
            if (gpu.VertexCount == 0)
            {
                continue;
            }
            Raylib.DrawMesh(gpu, mat, transposed);
            DrawCalls++;
        }
        if (r.Material.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static float MaxScale(Transform t)
    {
        // Absolute values, because mirroring gives negative scales: (1, -3, 2) yields 3.
        var scale = t.LossyScale;
        return MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }

    // A dark soft disc on the ground below each shadow caster, fainter and wider the higher it flies.
    private static void DrawBlobShadows()
    {
        UseSoftShader(true);
        // Casters are not tested against the frustum, so a shadow can remain in view when its
        // caster is outside it.
        foreach (var r in mMeshes)
        {
            if (!r.CastShadow)
            {
                continue;
            }
            var p = r.Transform.Position;
            var ground = Physics.GroundHeight(p.X);
            var height = p.Z - ground;
            if (height < 0f || height > 40f)
            {
                continue;
            }
            // At height 10, k is 0.75, giving alpha 82, and a ShadowRadius of 1.5 grows by 1.4 to
            // 2.1. At 40 the shadow has faded to nothing, which is why higher casters are skipped.
            var k = 1f - height / 40f;
            var radius = r.ShadowRadius * (1f + height / 25f);
            var c = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(110 * k));
            Rlgl.Begin(DrawMode.Quads);
            // Raised slightly so that it does not flicker against the ground at equal depth, and
            // flattened to 0.6 along Y.
            Quad(new Vector3(p.X, p.Y, ground + 0.05f), Vector3.UnitX * radius, Vector3.UnitY * radius * 0.6f, c);
            Rlgl.End();
        }
        UseSoftShader(false);
        DrawCalls++;
    }

    private static void DrawParticles(Vector3 right, Vector3 up, bool additive)
    {
        foreach (var e in mEmitters)
        {
            if (e.Additive != additive || e.ParticleCount == 0)
            {
                continue;
            }
            UseSoftShader(e.Texture is null);
            if (e.Texture is not null)
            {
                Rlgl.SetTexture(e.Texture.Gpu().Id);
            }
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in e.Live)
            {
                // Runs from 0 at birth to 1 at death: with 0.5 s left of 2 s it is 0.75.
                var t = 1f - p.Life / p.MaxLife;
                // Halved because Quad takes half extents.
                var size = Mathx.Lerp(e.StartSize, e.EndSize, t) * p.SizeScale * 0.5f;
                var c = (e.ColorAt(t) * e.Tint).ToRaylib();
                var (s, co) = MathF.SinCos(p.Angle * Mathx.DEG_TO_RAD);
                // Turns the camera's axes by the particle's angle within the view plane, so the
                // quad spins but still faces the camera.
                var r = (right * co + up * s) * size;
                var u = (up * co - right * s) * size;
                Quad(p.Position, r, u, c);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }
        UseSoftShader(false);
    }

    /// <summary>
    /// Mirrors the shader mode in force, so it may be changed only through UseSoftShader. Methods
    /// that turn it on turn it off before returning, which DrawTrails counts on.
    /// </summary>
    private static bool mSoftShader;

    // Switches the batch between the soft-disc shader and the window library's textured one.
    private static void UseSoftShader(bool on)
    {
        if (on == mSoftShader)
        {
            return;
        }
        if (on)
        {
            Raylib.BeginShaderMode(RenderResources.Soft);
        }
        else
        {
            Raylib.EndShaderMode();
        }
        mSoftShader = on;
    }

    /// <summary>
    /// Takes the centre and the half-extent vectors to the right and up. Corners go top left,
    /// bottom left, bottom right, top right, with texture V running downwards. Must be called
    /// between Begin with Quads and End.
    /// </summary>
    private static void Quad(Vector3 center, Vector3 r, Vector3 u, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Vertex(center - r + u);
        Rlgl.TexCoord2f(0, 1);
        Vertex(center - r - u);
        Rlgl.TexCoord2f(1, 1);
        Vertex(center + r - u);
        Rlgl.TexCoord2f(1, 0);
        Vertex(center + r + u);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static void DrawSprites(Vector3 camRight, Vector3 camUp, bool additive)
    {
        // Sprites sharing a texture go into one batch: the texture is switched only when it changes.
        uint current = uint.MaxValue;
        foreach (var s in mSprites)
        {
            if (s.Additive != additive)
            {
                continue;
            }
            // 0 stands for the soft disc, drawn by its shader without a texture.
            var id = s.Texture?.Gpu().Id ?? 0u;
            // The starting value differs from the soft disc's 0, so the first sprite sets up its
            // shader and texture. Sprites are not sorted by texture: ids 0, 0, 5 take two
            // switches, but 0, 5, 0 take three.
            if (id != current)
            {
                UseSoftShader(id == 0);
                Rlgl.SetTexture(id);
                current = id;
                DrawCalls++;
            }
            Vector3 right;
            Vector3 up;
            if (s.Billboard)
            {
                var (sin, cos) = MathF.SinCos(s.Angle * Mathx.DEG_TO_RAD);
                right = camRight * cos + camUp * sin;
                up = camUp * cos - camRight * sin;
            }
            else
            {
                right = s.Transform.Right;
                up = s.Transform.Up;
            }
            var scale = s.Transform.LossyScale;
            Rlgl.Begin(DrawMode.Quads);
            // A negative scale mirrors the sprite, which stays visible because culling is off.
            Quad(s.Transform.Position, right * (s.Width * 0.5f * scale.X), up * (s.Height * 0.5f * scale.Y), s.Color.ToRaylib());
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        UseSoftShader(false);
    }

    private static Vector3[] mTrailPositions = new Vector3[64];
    private static float[] mTrailAges = new float[64];
    private static readonly List<int> mTrailKept = new();

    private static void DrawTrails(Vector3 camForward, bool additive)
    {
        Rlgl.SetTexture(0);
        var now = Time.Now;
        foreach (var trail in mTrails)
        {
            var pts = trail.Points;
            var n = pts.Count;
            if (trail.Additive != additive || n < 2)
            {
                continue;
            }
            // Old contents need not be copied, as the first n entries are rewritten below.
            // Doubling keeps a growing trail from reallocating each frame.
            if (mTrailPositions.Length < n)
            {
                mTrailPositions = new Vector3[n * 2];
                mTrailAges = new float[n * 2];
            }
            // The lower bound avoids dividing by zero when the lifetime is zero.
            var life = MathF.Max(0.0001f, trail.LifeTime);
            for (var i = 0; i < n; i++)
            {
                // The newest point is replaced by the object's present position, so the ribbon
                // reaches the object between recorded points.
                mTrailPositions[i] = i == n - 1 ? trail.Transform.Position : pts[i].Position;
                mTrailAges[i] = Math.Clamp((now - pts[i].Time) / life, 0f, 1f);
            }
            TrailPath.Simplify(mTrailPositions.AsSpan(0, n), mTrailAges.AsSpan(0, n), MathF.Max(trail.StartWidth, trail.EndWidth), mTrailKept);
            Rlgl.Begin(DrawMode.Triangles);
            Vector3 prevL = default, prevR = default;
            Raylib_cs.Color prevC = default;
            var m = mTrailKept.Count;
            for (var k = m - 1; k >= 0; k--)
            {
                var i = mTrailKept[k];
                var p = mTrailPositions[i];
                var age = mTrailAges[i];
                // Direction from the older kept point to this one; the oldest has none before it
                // and looks ahead to the next. Both run from old to new, so left and right do not
                // swap along the ribbon.
                var along = k > 0 ? p - mTrailPositions[mTrailKept[k - 1]] : mTrailPositions[mTrailKept[Math.Min(k + 1, m - 1)]] - p;
                var side = Vector3.Cross(along, camForward);
                // The cross product vanishes when points coincide or the trail runs along the view
                // direction; normalizing it would give NaN, so a fixed axis is used.
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitZ;
                var w = Mathx.Lerp(trail.StartWidth, trail.EndWidth, age) * 0.5f;
                var l = p - side * w;
                var r = p + side * w;
                var c = Color.Lerp(trail.StartColor, trail.EndColor, age).ToRaylib();
                // The first point visited, the newest, has no previous edge to join. Each later
                // one closes a four-cornered strip with two triangles, coloured per corner so that
                // the fade is smooth.
                if (k < m - 1)
                {
                    Tri(prevL, prevR, r, prevC, prevC, c);
                    Tri(prevL, r, l, prevC, c, c);
                }
                prevL = l;
                prevR = r;
                prevC = c;
            }
            Rlgl.End();
            DrawCalls++;
        }
    }

    /// <summary>
    /// The colour is set before each vertex because Rlgl gives a vertex the colour current at that
    /// moment. Needs an open Begin with Triangles.
    /// </summary>
    private static void Tri(Vector3 a, Vector3 b, Vector3 c, Raylib_cs.Color ca, Raylib_cs.Color cb, Raylib_cs.Color cc)
    {
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Vertex(a);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Vertex(b);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
        Vertex(c);
    }
}
