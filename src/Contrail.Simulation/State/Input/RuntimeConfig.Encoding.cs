using Contrail.Framework;

namespace Contrail.Simulation;

public partial class RuntimeConfig
{
    private const int BUFFER_SIZE = 1024;

    /// <summary>The bit-stream form: Seed, Map, SimulationConfig, RecordingFlags, in whole bytes.</summary>
    public static byte[] ToByteArray(RuntimeConfig config)
    {
        var stream = new BitStream(BUFFER_SIZE);
        config.Serialize(stream);
        return stream.ToArray();
    }

    /// <summary>Decodes a new configuration; truncated bytes throw <see cref="IndexOutOfRangeException"/>.</summary>
    public static RuntimeConfig FromByteArray(byte[] bytes)
    {
        var config = new RuntimeConfig();
        config.Serialize(new BitStream(bytes));
        return config;
    }

    /// <summary>Writes or reads the four fields, according to the stream's direction.</summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Seed);
        stream.Serialize(ref Map);
        stream.Serialize(ref SimulationConfig);
        stream.SerializeEnum(ref RecordingFlags);
    }
}
