using Raylib_cs;

namespace Contrail.Engine;

/// <summary>GPU objects made by the renderer: the lit shader, uploaded meshes and textures.</summary>
internal static class RenderResources
{
    // Meshes past this many vertices are drawn in parts, each culled on its own: llvmpipe transforms every
    // vertex of a draw on the main thread, and the arena's long meshes lie mostly outside the view.
    private const int SPLIT_ABOVE_VERTICES = 2048;
    private const int VERTICES_PER_PART = 1024;
    private const float MAX_PART_RADIUS = 0.4f;
    private static readonly List<Mesh> mMeshes = new();
    private static readonly List<Mesh> mSplit = new();
    private static readonly List<Texture> mTextures = new();
    private static bool mShaderLoaded;
    private static Shader mLit;
    private static Shader mFlat;
    private static Shader mSoft;
    private static Raylib_cs.Material mMaterial;
    private static Texture? mSoftCircle;

    public static int LocLightDir;
    public static int LocLightColor;
    public static int LocAmbientSky;
    public static int LocAmbientGround;
    public static int LocEmission;
    public static int LocViewPos;
    public static int LocFogColor;
    public static int LocFogDensity;
    public static int LocRim;
    public static int LocUnlit;

    public static Shader Lit
    {
        get
        {
            EnsureShader();
            return mLit;
        }
    }

    public static Shader Flat
    {
        get
        {
            EnsureShader();
            return mFlat;
        }
    }

    /// <summary>Draws <see cref="SoftCircle"/> without reading it (see <see cref="Shaders.SOFT_FRAGMENT"/>).</summary>
    public static Shader Soft
    {
        get
        {
            EnsureShader();
            return mSoft;
        }
    }

    public static Raylib_cs.Material LitMaterial
    {
        get
        {
            EnsureShader();
            return mMaterial;
        }
    }

    private const float SOFT_HARDNESS = 0.2f;

    public static Texture SoftCircle => mSoftCircle ??= Texture.SoftCircle(64, SOFT_HARDNESS);

    private static void EnsureShader()
    {
        if (mShaderLoaded)
        {
            return;
        }
        mShaderLoaded = true;
        mLit = Raylib.LoadShaderFromMemory(Shaders.LIT_VERTEX, Shaders.LIT_FRAGMENT);
        LocLightDir = Raylib.GetShaderLocation(mLit, "lightDir");
        LocLightColor = Raylib.GetShaderLocation(mLit, "lightColor");
        LocAmbientSky = Raylib.GetShaderLocation(mLit, "ambientSky");
        LocAmbientGround = Raylib.GetShaderLocation(mLit, "ambientGround");
        LocEmission = Raylib.GetShaderLocation(mLit, "emission");
        LocViewPos = Raylib.GetShaderLocation(mLit, "viewPos");
        LocFogColor = Raylib.GetShaderLocation(mLit, "fogColor");
        LocFogDensity = Raylib.GetShaderLocation(mLit, "fogDensity");
        LocRim = Raylib.GetShaderLocation(mLit, "rimStrength");
        LocUnlit = Raylib.GetShaderLocation(mLit, "unlit");
        mFlat = Raylib.LoadShaderFromMemory(Shaders.FLAT_VERTEX, Shaders.LIT_FRAGMENT);
        mSoft = Raylib.LoadShaderFromMemory(Shaders.SOFT_VERTEX, Shaders.SOFT_FRAGMENT);
        Raylib.SetShaderValue(mSoft, Raylib.GetShaderLocation(mSoft, "softScale"), 1f / (1f - SOFT_HARDNESS), ShaderUniformDataType.Float);
        mMaterial = Raylib.LoadMaterialDefault();
        mMaterial.Shader = mLit;
    }

    /// <summary>
    /// The meshes a mesh is drawn as: its parts when it is big and they lie apart (the arena's long meshes),
    /// else itself (a plane's parts would all be in view together, and only cost more draws).
    /// </summary>
    public static IReadOnlyList<Mesh> DrawParts(Mesh mesh)
    {
        if (mesh.mDrawParts is { } known)
        {
            return known;
        }
        IReadOnlyList<Mesh> parts = [mesh];
        if (mesh.Vertices.Count > SPLIT_ABOVE_VERTICES)
        {
            var split = mesh.Split(VERTICES_PER_PART);
            var partRadii = 0f;
            foreach (var part in split)
            {
                partRadii += part.BoundingSphere.Radius;
            }
            if (partRadii / split.Count < mesh.BoundingSphere.Radius * MAX_PART_RADIUS)
            {
                parts = split;
                // Its parts are the GPU copy: the mesh may no longer change, as if it had been uploaded itself.
                mesh.mUploaded = true;
                mSplit.Add(mesh);
            }
        }
        mesh.mDrawParts = parts;
        return parts;
    }

    public static unsafe Raylib_cs.Mesh Upload(Mesh mesh)
    {
        if (mesh.mUploaded)
        {
            return mesh.mGpu;
        }
        var vertexCount = mesh.Vertices.Count;
        if (vertexCount > ushort.MaxValue + 1)
        {
            // Indices are 16-bit; a bigger mesh would draw garbage, so it is left out instead.
            Log.Error($"mesh '{mesh.Name}' has {vertexCount} vertices, more than 65536; split it");
            mesh.mUploaded = true;
            mesh.mGpu = default;
            return mesh.mGpu;
        }
        var gpu = new Raylib_cs.Mesh(vertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        var v = gpu.VerticesAs<float>();
        var n = gpu.NormalsAs<float>();
        var c = gpu.ColorsAs<byte>();
        var idx = gpu.IndicesAs<ushort>();
        for (var i = 0; i < vertexCount; i++)
        {
            var p = mesh.Vertices[i];
            var nn = mesh.Normals[i];
            var cc = mesh.Colors[i].ToRaylib();
            v[i * 3] = p.X;
            v[i * 3 + 1] = p.Y;
            v[i * 3 + 2] = p.Z;
            n[i * 3] = nn.X;
            n[i * 3 + 1] = nn.Y;
            n[i * 3 + 2] = nn.Z;
            c[i * 4] = cc.R;
            c[i * 4 + 1] = cc.G;
            c[i * 4 + 2] = cc.B;
            c[i * 4 + 3] = cc.A;
        }
        for (var i = 0; i < mesh.Indices.Count; i++)
        {
            idx[i] = (ushort)mesh.Indices[i];
        }
        Raylib.UploadMesh(ref gpu, false);
        mesh.mGpu = gpu;
        mesh.mUploaded = true;
        mMeshes.Add(mesh);
        return gpu;
    }

    public static void Track(Texture t) => mTextures.Add(t);

    public static void UnloadAll()
    {
        foreach (var m in mMeshes)
        {
            Raylib.UnloadMesh(m.mGpu);
            m.mUploaded = false;
            m.mDrawParts = null;
        }
        mMeshes.Clear();
        foreach (var m in mSplit)
        {
            m.mUploaded = false;
            m.mDrawParts = null;
        }
        mSplit.Clear();
        foreach (var t in mTextures)
        {
            t.Unload();
        }
        mTextures.Clear();
        if (mShaderLoaded)
        {
            Raylib.UnloadShader(mLit);
            Raylib.UnloadShader(mFlat);
            Raylib.UnloadShader(mSoft);
            mShaderLoaded = false;
        }
    }
}
