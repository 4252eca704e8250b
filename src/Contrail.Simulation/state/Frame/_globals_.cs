using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The global record of a Frame: one plain-data block, zero-filled when the Frame is made and copied whole.
/// The twenty inputs lie next to each other, so player p's input is at <c>&amp;input0 + p</c>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct _globals_
{
    public const int MAX_PLAYERS = 20;

    public Input input0;
    public Input input1;
    public Input input2;
    public Input input3;
    public Input input4;
    public Input input5;
    public Input input6;
    public Input input7;
    public Input input8;
    public Input input9;
    public Input input10;
    public Input input11;
    public Input input12;
    public Input input13;
    public Input input14;
    public Input input15;
    public Input input16;
    public Input input17;
    public Input input18;
    public Input input19;
    public PhysicsSettings PhysicsSettings;
    public RNGSession RngSession;
    public AssetRefMap Map;

    /// <summary>Bit i set: the i-th system of the list is enabled.</summary>
    public BitSet256 Systems;

    /// <summary>Seconds per tick.</summary>
    public FP DeltaTime;
    public GameController GameController;
    public PowerUpController PowerUpController;
}
