/*
 * Defines the messages on the simulated links and the relay's storage for inputs. A client packs
 * each input into an InputRecord, RelayInputs holds it until its tick is due, and TryTake unpacks
 * it into that tick's ConfirmedRecord. Tick packets carry only a range, and the receiving client
 * copies the records themselves out of the relay's history.
 */
using System.Buffers.Binary;

namespace Contrail.Framework;

public sealed partial class SimulatedNetwork
{
    internal enum PacketKind
    {
        Start,
        Inputs,
        Ticks,
        Ping,
        Pong,
        PlayerData,
        Checksum,
        Desync,
    }

    /// <summary>One message on a simulated link; immutable once sent, so a duplicate may share it.</summary>
    internal sealed class Packet(PacketKind kind)
    {
        public PacketKind Kind { get; } = kind;
        /// <summary>
        /// Set by the network on sending to the relay, which looks up the sender with it.
        /// </summary>
        public int ClientId { get; set; }
        public int Ack { get; init; }
        /// <summary>
        /// The relay copies a ping's value into its pong, so the client measures with its own
        /// clock.
        /// </summary>
        public double SentAt { get; init; }
        public int Tick { get; init; }
        public int Player { get; init; }
        public ulong Checksum { get; init; }
        public byte[]? Data { get; init; }
        public InputRecord[]? Inputs { get; init; }
        /// <summary>
        /// First tick of the range; both From and To are included.
        /// </summary>
        public int From { get; init; }
        public int To { get; init; }
        public MatchStartInfo? Start { get; init; }
    }

    /// <summary>A player's input for a tick, its 8 bytes packed into one word.</summary>
    internal readonly record struct InputRecord(int Tick, int Player, ulong Bytes, int Length, InputFlags Flags)
    {
        /// <summary>
        /// Shorter input is padded with zeros and Length keeps the real size: bytes 01 02 03 become
        /// 0x030201 with Length 3. Input over 8 bytes makes CopyTo throw.
        /// </summary>
        public static InputRecord From(int tick, int player, ReadOnlySpan<byte> input, InputFlags flags)
        {
            Span<byte> bytes = stackalloc byte[TickInputs.INPUT_SIZE];
            bytes.Clear();
            input.CopyTo(bytes);
            return new InputRecord(tick, player, BinaryPrimitives.ReadUInt64LittleEndian(bytes), input.Length, flags);
        }
    }

    /// <summary>A tick as the relay confirmed it; kept for resending and never changed afterwards.</summary>
    internal sealed class ConfirmedRecord(int tick, int players)
    {
        public int Tick { get; } = tick;
        public byte[] Inputs { get; } = new byte[players * TickInputs.INPUT_SIZE];
        public int[] Lengths { get; } = new int[players];
        public InputFlags[] Flags { get; } = new InputFlags[players];
        public byte[]?[] PlayerData { get; } = new byte[]?[players];

        public void CopyTo(TickInputs target)
        {
            target.Clear();
            target.Tick = Tick;
            target.IsVerified = true;
            for (var p = 0; p < Lengths.Length; p++)
            {
                target.SetInput(p, Inputs.AsSpan(p * TickInputs.INPUT_SIZE, Lengths[p]), Flags[p]);
                // Each receiver gets its own array, because the listener takes ownership while the
                // record stays in the history.
                target.SetPlayerData(p, PlayerData[p]?.ToArray());
            }
        }
    }

    /// <summary>Inputs that reached the relay for ticks it has not confirmed yet, per player in a ring.</summary>
    internal sealed class RelayInputs(int players, int capacity)
    {
        /// <summary>
        /// The tick held by each cell; 0 means empty, as ticks start at 1.
        /// </summary>
        private readonly int[] mTicks = new int[players * capacity];
        private readonly InputRecord[] mInputs = new InputRecord[players * capacity];

        public void Store(InputRecord input, int confirmedTick)
        {
            // The window is exactly one ring long, so no two accepted ticks of a player share a
            // cell. With capacity 512 and tick 100 confirmed, 101 to 612 fit; 613 would land on
            // the cell of 101.
            if (input.Tick <= confirmedTick || input.Tick > confirmedTick + capacity)
            {
                return;
            }
            // Each player has a block of capacity cells: player 2, tick 600, capacity 512 gives
            // 1024 + 88 = 1112. A resent input overwrites the same cell.
            var cell = input.Player * capacity + input.Tick % capacity;
            mTicks[cell] = input.Tick;
            mInputs[cell] = input;
        }

        public bool TryTake(int player, int tick, ConfirmedRecord record)
        {
            var cell = player * capacity + tick % capacity;
            // A different tick here means this input has not arrived; the record is left untouched
            // and the caller fills in a replacement.
            if (mTicks[cell] != tick)
            {
                return false;
            }
            var input = mInputs[cell];
            // Reverses the packing in From, writing all 8 bytes including the padding.
            BinaryPrimitives.WriteUInt64LittleEndian(record.Inputs.AsSpan(player * TickInputs.INPUT_SIZE, TickInputs.INPUT_SIZE), input.Bytes);
            record.Lengths[player] = input.Length;
            record.Flags[player] = input.Flags;
            return true;
        }
    }
}
