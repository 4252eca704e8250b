using Raylib_cs;

namespace Contrail.Engine;

/// <summary>GPU objects made by the renderer: the lit shader, uploaded meshes and textures.</summary>
internal static class RenderResources
{
    private static readonly List<Mesh> mMeshes = new();
    private static readonly List<Texture> mTextures = new();
    private static bool mShaderLoaded;
    private static Shader mLit;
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

    public static Raylib_cs.Material LitMaterial
    {
        get
        {
            EnsureShader();
            return mMaterial;
        }
    }

    public static Texture SoftCircle => mSoftCircle ??= Texture.SoftCircle(64, 0.2f);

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
        mMaterial = Raylib.LoadMaterialDefault();
        mMaterial.Shader = mLit;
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
        }
        mMeshes.Clear();
        foreach (var t in mTextures)
        {
            t.Unload();
        }
        mTextures.Clear();
        if (mShaderLoaded)
        {
            Raylib.UnloadShader(mLit);
            mShaderLoaded = false;
        }
    }
}
