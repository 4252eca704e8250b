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

    private static readonly unsafe BitLayout mLayout = BitLayout.Of<_globals_>(&Serialize);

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

    /// <summary>
    /// Writes or reads the record: DeltaTime (its only simple field), then input0 … input19, PhysicsSettings,
    /// RngSession, Map, Systems, GameController, PowerUpController.
    /// </summary>
    public static unsafe void Serialize(_globals_* record, BitStream stream)
    {
        stream.Serialize(ref record->DeltaTime);
        var inputs = &record->input0;
        for (var i = 0; i < MAX_PLAYERS; i++)
        {
            Input.Serialize(inputs + i, stream);
        }
        PhysicsSettings.Serialize(&record->PhysicsSettings, stream);
        RNGSession.Serialize(&record->RngSession, stream);
        stream.Serialize(ref record->Map._id);
        BitSet256.Serialize(&record->Systems, stream);
        GameController.Serialize(&record->GameController, stream);
        PowerUpController.Serialize(&record->PowerUpController, stream);
    }

    /// <summary>Bits of the globals section; every Frame's is this long.</summary>
    public static int SectionBits => mLayout.Bits;

    /// <summary>Writes the bits of <see cref="Serialize"/> through the record's layout, a run at a time.</summary>
    public static unsafe void Write(_globals_* record, ref BitWriter writer) => mLayout.Write(record, ref writer);

    /// <summary>Reads what <see cref="Serialize"/> reads through the record's layout; the bytes between fields are left alone.</summary>
    public static unsafe void Read(ref BitReader reader, _globals_* record) => mLayout.Read(ref reader, record);
}
