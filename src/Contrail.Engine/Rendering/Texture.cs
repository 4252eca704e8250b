using Raylib_cs;

namespace Contrail.Engine;

/// <summary>An image made in code (RGBA pixels); uploaded to the GPU on first use.</summary>
public sealed class Texture
{
    private readonly Color[] mPixels;
    private Texture2D mGpu;
    private bool mUploaded;

    public Texture(int width, int height, Func<int, int, Color> pixel)
    {
        Width = width;
        Height = height;
        mPixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                mPixels[y * width + x] = pixel(x, y);
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A plain texture of one colour.</summary>
    public static Texture Solid(Color c, int size = 8) => new(size, size, (_, _) => c);

    /// <summary>A white disc whose alpha falls off softly towards the edge (particles, glows).</summary>
    public static Texture SoftCircle(int size = 64, float hardness = 0.4f) => new(size, size, (x, y) =>
    {
        var dx = (x + 0.5f) / size * 2f - 1f;
        var dy = (y + 0.5f) / size * 2f - 1f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var a = Math.Clamp((1f - d) / Math.Max(0.01f, 1f - hardness), 0f, 1f);
        return new Color(1, 1, 1, a * a * (3 - 2 * a));
    });

    public Color GetPixel(int x, int y) => mPixels[y * Width + x];

    internal Texture2D Gpu()
    {
        if (!mUploaded)
        {
            mUploaded = true;
            var image = Raylib.GenImageColor(Width, Height, new Raylib_cs.Color(0, 0, 0, 0));
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    Raylib.ImageDrawPixel(ref image, x, y, mPixels[y * Width + x].ToRaylib());
                }
            }
            mGpu = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(mGpu, TextureFilter.Bilinear);
            RenderResources.Track(this);
        }
        return mGpu;
    }

    internal void Unload()
    {
        if (mUploaded)
        {
            Raylib.UnloadTexture(mGpu);
            mUploaded = false;
        }
    }
}
