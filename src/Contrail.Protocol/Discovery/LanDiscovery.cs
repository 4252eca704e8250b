using System.Buffers.Binary;
using System.Text;

namespace Contrail.Protocol;

/// <summary>
/// The discovery messages of play on a local network, sent as unconnected UDP packets to the room service's
/// port: a game broadcasts a request with a number of its own, and every server that hosts for the network
/// answers that sender alone with its name, version, player count and back-end port. A request is padded to
/// the size of the largest answer, so answering never sends more than was received. Anything that does not
/// read exactly as one of the two messages is refused.
/// </summary>
public static class LanDiscovery
{
    /// <summary>Bytes of a request, and the most an answer takes.</summary>
    public const int PACKET_SIZE = 80;

    public const int MAX_NAME_BYTES = 32;
    public const int MAX_VERSION_BYTES = 16;

    private const byte REQUEST = 1;
    private const byte ANSWER = 2;
    private const int HEADER = 8 + 1 + 8;

    private static ReadOnlySpan<byte> Magic => "CTRL-LAN"u8;

    public static byte[] EncodeRequest(long nonce)
    {
        var packet = new byte[PACKET_SIZE];
        WriteHeader(packet, REQUEST, nonce);
        return packet;
    }

    public static bool TryDecodeRequest(ReadOnlySpan<byte> packet, out long nonce) =>
        TryReadHeader(packet, REQUEST, out nonce) && packet.Length == PACKET_SIZE;

    /// <summary>The answer to a request; a name or version longer than its room is cut at a character boundary.</summary>
    public static byte[] EncodeAnswer(LanServerInfo info, long nonce)
    {
        ArgumentNullException.ThrowIfNull(info);
        var name = Cut(info.Name, MAX_NAME_BYTES);
        var version = Cut(info.Version, MAX_VERSION_BYTES);
        var packet = new byte[HEADER + 1 + version.Length + 1 + name.Length + 1 + 2];
        WriteHeader(packet, ANSWER, nonce);
        var pos = HEADER;
        packet[pos++] = (byte)version.Length;
        version.CopyTo(packet, pos);
        pos += version.Length;
        packet[pos++] = (byte)name.Length;
        name.CopyTo(packet, pos);
        pos += name.Length;
        packet[pos++] = (byte)Math.Clamp(info.Players, 0, 255);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(pos), (ushort)Math.Clamp(info.BackendPort, 0, 65535));
        return packet;
    }

    public static bool TryDecodeAnswer(ReadOnlySpan<byte> packet, out LanServerInfo info, out long nonce)
    {
        info = null!;
        if (packet.Length > PACKET_SIZE || !TryReadHeader(packet, ANSWER, out nonce))
        {
            nonce = 0;
            return false;
        }
        var pos = HEADER;
        if (!TryReadText(packet, ref pos, MAX_VERSION_BYTES, out var version) || !TryReadText(packet, ref pos, MAX_NAME_BYTES, out var name)
            || pos + 3 != packet.Length)
        {
            return false;
        }
        var players = packet[pos];
        var port = BinaryPrimitives.ReadUInt16BigEndian(packet[(pos + 1)..]);
        if (port == 0 || name.Any(char.IsControl) || version.Any(char.IsControl))
        {
            return false;
        }
        info = new LanServerInfo(name, version, players, port);
        return true;
    }

    private static void WriteHeader(Span<byte> packet, byte kind, long nonce)
    {
        Magic.CopyTo(packet);
        packet[8] = kind;
        BinaryPrimitives.WriteInt64BigEndian(packet[9..], nonce);
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> packet, byte kind, out long nonce)
    {
        nonce = 0;
        if (packet.Length < HEADER || !packet[..8].SequenceEqual(Magic) || packet[8] != kind)
        {
            return false;
        }
        nonce = BinaryPrimitives.ReadInt64BigEndian(packet[9..]);
        return true;
    }

    private static bool TryReadText(ReadOnlySpan<byte> packet, ref int pos, int max, out string text)
    {
        text = "";
        if (pos >= packet.Length)
        {
            return false;
        }
        var length = packet[pos++];
        if (length > max || pos + length > packet.Length)
        {
            return false;
        }
        try
        {
            text = new UTF8Encoding(false, true).GetString(packet.Slice(pos, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        pos += length;
        return true;
    }

    private static byte[] Cut(string text, int maxBytes)
    {
        var value = text ?? "";
        while (Encoding.UTF8.GetByteCount(value) > maxBytes)
        {
            value = value[..^1];
            if (value.Length > 0 && char.IsHighSurrogate(value[^1]))
            {
                value = value[..^1];
            }
        }
        return Encoding.UTF8.GetBytes(value);
    }
}
