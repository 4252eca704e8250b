/*
 * Pins down the bit-packed form of the runtime config: seed, map, simulation config and recording
 * flags, one after another without padding until the last byte. Each string has a null flag in
 * front, and a null string takes up nothing more.
 */
using System.Text;
using CsCheck;

namespace Contrail.Simulation.Tests;

public class RuntimeConfigEncodingTests
{
    [Theory]
    [InlineData("Arena01")]
    [InlineData("")]
    [InlineData("Kartta ä")]
    public void MapKeyWithNullSimulationConfigHasTheDocumentedLength(string map)
    {
        var config = new RuntimeConfig { Seed = 0, Map = map, SimulationConfig = null, RecordingFlags = RecordingFlags.Default };
        var k = Encoding.UTF8.GetByteCount(map);
        // Seed 32, null flag 1, length 16, the text, null flag 1, recording flags 32; adding 7
        // rounds up to whole bytes. "Arena01" has k = 7, so 138 bits and 18 bytes; "Kartta ä" has
        // k = 9 because ä takes two, so 154 bits and 20 bytes.
        Assert.Equal((32 + 1 + 16 + 8 * k + 1 + 32 + 7) / 8, RuntimeConfig.ToByteArray(config).Length);
    }

    [Fact]
    public void ArenaConfigEncodesBitForBit()
    {
        // Bits fill each byte from the lowest up: bit 33 is the second bit of byte 4, hence 0b10
        // there.
        var config = new RuntimeConfig { Seed = 0, Map = "A", SimulationConfig = null, RecordingFlags = RecordingFlags.Default };
        // Seed 0; flag 0 and length 1 (bits 33..48); 'A' = 0x41 at bits 49..56; null flag 1 at bit 57; flags 3 at bits 58..89 (90 bits, 12 bytes).
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0b10, 0, 0b1000_0010, 0b0000_1110, 0, 0, 0, 0 },
            RuntimeConfig.ToByteArray(config));
    }

    /// <summary>
    /// The strings may be null or empty, and the two must stay distinct after the round trip.
    /// </summary>
    [Fact]
    public void ConfigRoundTrips() =>
        Gen.Select(Gen.Int, Gen.String.Null(), Gen.String.Null(), Gen.Int[0, 255]).Sample((seed, map, sim, flags) =>
        {
            var config = new RuntimeConfig { Seed = seed, Map = map, SimulationConfig = sim, RecordingFlags = (RecordingFlags)flags };
            var back = RuntimeConfig.FromByteArray(RuntimeConfig.ToByteArray(config));
            return back.Seed == seed && back.Map == map && back.SimulationConfig == sim && back.RecordingFlags == config.RecordingFlags;
        });

    [Fact]
    public void TruncatedBytesFailWithIndexOutOfRange()
    {
        var bytes = RuntimeConfig.ToByteArray(new RuntimeConfig { Map = "Arena01" });
        // Eight bytes are 64 bits, and the map text starts at bit 49, so the cut falls inside the
        // text.
        Assert.Throws<IndexOutOfRangeException>(() => RuntimeConfig.FromByteArray(bytes[..8]));
    }
}
