namespace Contrail.Framework;

/// <summary>
/// The replay file, version 2 (version 1 is the same without tag records). All numbers little-endian.
/// <code>
/// header   "CTRP" (4 bytes), version u16 = 2, flags u16 (bit 0: checksums of the serialized Frame),
///          player count i32 (1..20), start tick i32 (0 for a fresh match),
///          runtime configuration: length i32 (0..65536) + bytes,
///          snapshot: length i32 (0 for a fresh match, up to 64 MiB) + bytes
/// records  kind u8, then by kind:
///   1 tick      tick i32 (the previous tick + 1; the first is start tick + 1), then per player in index order:
///               flags u8 (0..7), input length u8 (0..8), input bytes, player data length i32 (-1 none, 0..1024), bytes
///   2 checksum  tick i32 (a tick already recorded), checksum u64
///   3 end       number of tick records i32; nothing after it is read
///   4 tag       name: length u8 (1..64) + UTF-8 bytes, value: length i32 (0..4096) + bytes; what the recording
///               holds beside the ticks (for example the content it was played with), each name once
/// </code>
/// A file without its end record is truncated and is rejected, as is a version outside
/// <see cref="OLDEST_VERSION"/> to <see cref="VERSION"/>: a change to the header or a record, or a new record kind,
/// comes with a new version, and readers keep reading the versions before it.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The version written.</summary>
    public const int VERSION = 2;

    /// <summary>The oldest version read.</summary>
    public const int OLDEST_VERSION = 1;
    public const byte RECORD_TICK = 1;
    public const byte RECORD_CHECKSUM = 2;
    public const byte RECORD_END = 3;
    public const byte RECORD_TAG = 4;
    public const int MAX_TAG_NAME_BYTES = 64;
    public const int MAX_TAG_VALUE_SIZE = 4096;
    public const ushort FLAG_CROSS_PLATFORM_CHECKSUMS = 1;
    public const int MAX_CONFIG_SIZE = 65536;
    public const int MAX_SNAPSHOT_SIZE = 64 * 1024 * 1024;

    internal static ReadOnlySpan<byte> Magic => "CTRP"u8;
}
