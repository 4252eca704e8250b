using System.Numerics;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// A TTF font rasterised at a few sizes; text picks the nearest atlas and scales it. Without a window
/// (headless) nothing is loaded and text is measured by an average glyph width, so layout still works.
/// </summary>
public sealed class FontAsset
{
    private static readonly int[] mAtlasSizes = { 20, 40, 80 };
    private const int TEXTURE_MIN_FILTER = 0x2801;
    private const int LINEAR_MIPMAP_NEAREST = 0x2701;
    private readonly List<(int Size, Font Font)> mAtlases = new();

    private FontAsset(string name) => Name = name;

    public string Name { get; }

    /// <summary>The game's regular font (DejaVu Sans), or a placeholder when none could be loaded.</summary>
    public static FontAsset Default => FontLibrary.Regular;

    public static FontAsset Bold => FontLibrary.BoldFont;

    internal bool IsLoaded => mAtlases.Count > 0;

    internal static FontAsset Placeholder(string name) => new(name);

    /// <summary>Loads a TTF file; returns a placeholder (and logs) when the file is missing or unreadable.</summary>
    public static FontAsset Load(string path)
    {
        var font = new FontAsset(Path.GetFileNameWithoutExtension(path));
        if (EngineHost.IsHeadless)
        {
            return font;
        }
        if (!File.Exists(path))
        {
            Log.Error($"font file not found: {path}");
            return font;
        }
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Concat(new[] { 0x2022, 0x2013, 0x2014, 0x2026, 0x20AC }).ToArray();
        foreach (var size in mAtlasSizes)
        {
            var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (f.Texture.Id == 0)
            {
                Log.Error($"could not load font {path}");
                break;
            }
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            // Bilinear within the nearest mipmap: text is drawn at most twice smaller than its atlas, where
            // blending two mipmaps (trilinear) looks the same and costs a software rasteriser twice the reads.
            Rlgl.TextureParameters(f.Texture.Id, TEXTURE_MIN_FILTER, LINEAR_MIPMAP_NEAREST);
            font.mAtlases.Add((size, f));
        }
        return font;
    }

    internal Font Pick(float size)
    {
        foreach (var (s, f) in mAtlases)
        {
            if (s >= size * 0.95f)
            {
                return f;
            }
        }
        return mAtlases[^1].Font;
    }

    /// <summary>Width and height in pixels of one line of text at a size.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (!IsLoaded)
        {
            return new Vector2(text.Length * size * 0.55f, size);
        }
        return Raylib.MeasureTextEx(Pick(size), text, size, Spacing(size));
    }

    internal static float Spacing(float size) => size / 40f;

    internal void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        if (IsLoaded)
        {
            Raylib.DrawTextEx(Pick(size), text, topLeft, size, Spacing(size), color);
        }
    }

    internal void Unload()
    {
        foreach (var (_, f) in mAtlases)
        {
            Raylib.UnloadFont(f);
        }
        mAtlases.Clear();
    }
}
