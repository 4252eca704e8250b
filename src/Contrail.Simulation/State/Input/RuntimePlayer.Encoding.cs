using Contrail.Framework;

namespace Contrail.Simulation;

public partial class RuntimePlayer
{
    private const int BUFFER_SIZE = 1024;

    /// <summary>The 12-byte bit-stream form: Controller, Team, NetworkPlayerID (not the declaration order).</summary>
    public static byte[] ToByteArray(RuntimePlayer player)
    {
        var stream = new BitStream(BUFFER_SIZE);
        player.SerializeUserData(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Decodes a new player from its bit-stream form; too few bytes throw <see cref="IndexOutOfRangeException"/>.
    /// </summary>
    public static RuntimePlayer FromByteArray(byte[] bytes)
    {
        var player = new RuntimePlayer();
        player.SerializeUserData(new BitStream(bytes));
        return player;
    }

    /// <summary>Writes or reads the three ints, according to the stream's direction.</summary>
    public void SerializeUserData(BitStream stream)
    {
        stream.SerializeEnum(ref Controller);
        stream.SerializeEnum(ref Team);
        stream.Serialize(ref NetworkPlayerID);
    }

    /// <inheritdoc cref="SerializeUserData"/>
    public void Serialize(BitStream stream) => SerializeUserData(stream);
}
