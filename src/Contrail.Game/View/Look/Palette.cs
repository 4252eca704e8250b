/*
 * Holds the shared colours as fixed values, with lookups that turn a team flag into that team's
 * shade: true gives blue, false gives red. Models write these colours into meshes that they cache,
 * so a colour is read when a mesh is first built and not again for each object.
 */
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The game's colours, in one place so that every model and effect agrees.</summary>
public static class Palette
{
    public static readonly Color BlueBody = Color.FromHex("2F6FD6");
    public static readonly Color BlueWing = Color.FromHex("4A8BEA");
    public static readonly Color BlueAccent = Color.FromHex("F2F5FA");
    /// <summary>
    /// The fourth component is alpha. Users replace it where they need another opacity: the mine's
    /// band takes 1 and its glow 0.35.
    /// </summary>
    public static readonly Color BlueTrail = new(0.35f, 0.68f, 1f, 0.95f);

    public static readonly Color RedBody = Color.FromHex("D63A2F");
    public static readonly Color RedWing = Color.FromHex("EA5A48");
    public static readonly Color RedAccent = Color.FromHex("FFE9A8");
    public static readonly Color RedTrail = new(1f, 0.38f, 0.22f, 0.95f);

    public static readonly Color Metal = Color.FromHex("3A3F47");
    public static readonly Color MetalLight = Color.FromHex("8A929E");
    public static readonly Color Glass = Color.FromHex("1C2B3A");
    public static readonly Color Gold = Color.FromHex("F4C542");

    public static readonly Color Grass = Color.FromHex("6DAA45");
    public static readonly Color GrassDark = Color.FromHex("4C8A36");
    public static readonly Color Soil = Color.FromHex("8B6A45");
    public static readonly Color SoilDeep = Color.FromHex("5E4630");
    public static readonly Color Rock = Color.FromHex("7D7A78");

    /// <summary>
    /// The flag has only two outcomes, so a third team would need a new parameter type here and in
    /// the callers.
    /// </summary>
    public static Color Body(bool blue) => blue ? BlueBody : RedBody;

    public static Color Wing(bool blue) => blue ? BlueWing : RedWing;

    public static Color Accent(bool blue) => blue ? BlueAccent : RedAccent;

    public static Color Trail(bool blue) => blue ? BlueTrail : RedTrail;
}
