/*
 * Holds the regular and bold fonts behind FontAsset.Default and FontAsset.Bold. Before
 * LoadDefault, or after Unload, the first read creates a placeholder that measures text but draws
 * nothing.
 */
namespace Contrail.Engine;

/// <summary>The fonts shipped with the game (assets/fonts).</summary>
internal static class FontLibrary
{
    private static FontAsset? mRegular;
    private static FontAsset? mBold;

    public static FontAsset Regular => mRegular ??= FontAsset.Placeholder("DejaVuSans");

    public static FontAsset BoldFont => mBold ??= FontAsset.Placeholder("DejaVuSans-Bold");

    public static void LoadDefault(string assetDirectory)
    {
        mRegular = FontAsset.Load(Path.Combine(assetDirectory, "fonts", "DejaVuSans.ttf"));
        mBold = FontAsset.Load(Path.Combine(assetDirectory, "fonts", "DejaVuSans-Bold.ttf"));
    }

    public static void Unload()
    {
        mRegular?.Unload();
        mBold?.Unload();
        // Cleared so that later reads get a placeholder, not an emptied font.
        mRegular = null;
        mBold = null;
    }
}
