using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The content this program's matches run on: the build's own, or the same with another match clock when the
/// command line asks for one (<c>--match-seconds</c>). Set before the first match; every client of a match must
/// run on the same content.
/// </summary>
public static class MatchContent
{
    private static AssetDatabase? mAssets;

    public static AssetDatabase Assets
    {
        get => mAssets ?? GameContent.Shared;
        set => mAssets = value;
    }
}
