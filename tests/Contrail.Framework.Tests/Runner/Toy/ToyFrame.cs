/*
 * Holds the whole state of the toy game, which the simulation changes in place and the runners
 * copy, compare, serialize and hash. The checksum is computed over the serialized bytes, so
 * whatever `Serialize` leaves out cannot cause a mismatch. Events hang on the frame as a linked
 * list outside that state, and `ReleaseEvents` hands them back to their pool.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

/// <summary>A tiny deterministic game state: one position per player, a running total and the inputs' traces.</summary>
internal sealed class ToyFrame : ISimulationFrame, IFrameDiff
{
    public ToyFrame(int players)
    {
        Positions = new int[players];
        Flags = new int[players];
        Data = new int[players];
        // A first data byte can be 0, so -1 marks that none has arrived.
        Array.Fill(Data, -1);
    }

    public int Number { get; set; }

    public bool IsVerified { get; set; }

    public int[] Positions { get; }

    /// <summary>Each player's input flags of the last simulated tick.</summary>
    public int[] Flags { get; }

    /// <summary>First byte of each player's data, -1 before any arrived.</summary>
    public int[] Data { get; }

    public int Total { get; set; }

    public int DataTick { get; set; }

    public SimulationEvent? EventsHead { get; private set; }

    /// <summary>
    /// Adds at the head, so the list runs from the newest event to the oldest.
    /// </summary>
    public void Push(SimulationEvent e)
    {
        e.Next = EventsHead;
        EventsHead = e;
    }

    /// <summary>
    /// Leaves the events out on purpose of ownership: if two frames shared a list, releasing both
    /// would return the same records to the pool twice. The arrays are copied by value, so the
    /// frames stay independent.
    /// </summary>
    public void CopyFrom(ISimulationFrame source)
    {
        var other = (ToyFrame)source;
        Number = other.Number;
        IsVerified = other.IsVerified;
        other.Positions.CopyTo(Positions, 0);
        other.Flags.CopyTo(Flags, 0);
        other.Data.CopyTo(Data, 0);
        Total = other.Total;
        DataTick = other.DataTick;
    }

    /// <summary>
    /// Writes number, total and data tick, then positions, flags and data, four bytes each: 36
    /// bytes for two players. `IsVerified` is left out, so a predicted and a verified frame with
    /// equal state give equal bytes. `Deserialize` reads by the same order, so change both
    /// together.
    /// </summary>
    public byte[] Serialize()
    {
        var values = new List<int> { Number, Total, DataTick };
        values.AddRange(Positions);
        values.AddRange(Flags);
        values.AddRange(Data);
        var bytes = new byte[values.Count * 4];
        for (var i = 0; i < values.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        }
        return bytes;
    }

    public void Deserialize(ReadOnlySpan<byte> snapshot)
    {
        var n = Positions.Length;
        // The length depends only on the player count, so a snapshot for another number of players
        // is refused before any field changes.
        if (snapshot.Length != (3 + 3 * n) * 4)
        {
            throw new ArgumentException("Snapshot of another match.", nameof(snapshot));
        }
        var bytes = snapshot.ToArray();
        int Read(int i) => BitConverter.ToInt32(bytes, i * 4);
        Number = Read(0);
        Total = Read(1);
        DataTick = Read(2);
        for (var p = 0; p < n; p++)
        {
            Positions[p] = Read(3 + p);
            Flags[p] = Read(3 + n + p);
            Data[p] = Read(3 + 2 * n + p);
        }
    }

    /// <summary>
    /// Folds in one byte at a time, so the position of a value counts as well as the value. The
    /// flag makes no difference here.
    /// </summary>
    public ulong CalculateChecksum(bool crossPlatform)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Serialize())
        {
            hash = (hash ^ b) * 1099511628211UL;
        }
        return hash;
    }

    public void ReleaseEvents()
    {
        var e = EventsHead;
        while (e != null)
        {
            // Read before the release, because the link is cleared and the pool may hand the
            // record out again.
            var next = e.Next;
            e.Next = null;
            e.Release();
            e = next;
        }
        EventsHead = null;
    }

    /// <summary>
    /// Compares the total first, so a tick that differs in both total and positions is reported as
    /// `Total`. Null means only that total and positions agree; flags, data and ticks are not
    /// looked at.
    /// </summary>
    public FieldDifference? FirstDifferingField(ISimulationFrame other)
    {
        var o = (ToyFrame)other;
        if (Total != o.Total)
        {
            return new FieldDifference(nameof(Total), Total.ToString(System.Globalization.CultureInfo.InvariantCulture),
                o.Total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        for (var p = 0; p < Positions.Length; p++)
        {
            if (Positions[p] != o.Positions[p])
            {
                return new FieldDifference($"{nameof(Positions)}[{p}]", Positions[p].ToString(System.Globalization.CultureInfo.InvariantCulture),
                    o.Positions[p].ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return null;
    }
}
