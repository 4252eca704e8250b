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

    private Texture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        mPixels = pixels;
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

    /// <summary>
    /// Loads a PNG (or another image format the window library reads). Headless, or when the file is missing
    /// or unreadable, a white 8 × 8 placeholder is returned (the failure is logged).
    /// </summary>
    public static unsafe Texture Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"image file not found: {path}");
            return Solid(Color.White);
        }
        if (EngineHost.IsHeadless)
        {
            return Solid(Color.White);
        }
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Log.Error($"could not read image {path}");
            return Solid(Color.White);
        }
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++)
            {
                var c = colors[i];
                pixels[i] = Color.FromBytes(c.R, c.G, c.B, c.A);
            }
            Raylib.UnloadImageColors(colors);
            return new Texture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color GetPixel(int x, int y) => mPixels[y * Width + x];

    internal unsafe Texture2D Gpu()
    {
        if (!mUploaded)
        {
            mUploaded = true;
            // A fresh image is uncompressed RGBA, 8 bits a channel: fill its bytes directly.
            var image = Raylib.GenImageColor(Width, Height, new Raylib_cs.Color(0, 0, 0, 0));
            var bytes = (byte*)image.Data;
            for (var i = 0; i < mPixels.Length; i++)
            {
                var c = mPixels[i].ToRaylib();
                bytes[i * 4] = c.R;
                bytes[i * 4 + 1] = c.G;
                bytes[i * 4 + 2] = c.B;
                bytes[i * 4 + 3] = c.A;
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
