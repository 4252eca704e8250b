/*
 * Finds where two Frames diverge by comparing cheaply first and using reflection only where bytes
 * differ. FirstDifferingField goes through player data, the global block and then the slots of
 * each kind, and stops at the first result. For a block or slot whose bytes differ, the recursive
 * FirstDifference walks the fields and builds the dotted name on the way down. Nothing is written
 * to either Frame; the structs are boxed, so the field walk works on copies.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class Frame : IFrameDiff
{
    /// <summary>
    /// BytesOf needs its type argument at compile time, but a field's type is known only at run
    /// time, hence the call through reflection. The lookup asks for a non-public static method, so
    /// making BytesOf public would break it.
    /// </summary>
    private static readonly MethodInfo mBytesOf = typeof(Frame).GetMethod(nameof(BytesOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The name of the first field in which this Frame and <paramref name="other"/> differ: player data first,
    /// then the globals, then the slots in storage order, each record's fields in declaration order: "PlayerData[2]", "GameController.GameTimer", "Plane3.Fields.Kills".
    /// Null when both hold the same state. Meant for reporting a desync, not for every tick: it uses reflection.
    /// </summary>
    public string? FirstDifference(Frame other) => FirstDifferingField(other)?.Field;

    /// <summary>The first field in which this Frame and <paramref name="other"/> differ (named as <see cref="FirstDifference(Frame)"/> names it), with both values.</summary>
    public FieldDifference? FirstDifferingField(Frame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Each ?? runs its right side only when everything before it found no difference, so the
        // order of these lines decides which field is reported.
        return FirstPlayerDataDifference(other)
            ?? (GlobalsBytes.SequenceEqual(other.GlobalsBytes) ? null : FirstDifference(*mGlobals, *other.mGlobals, typeof(_globals_), ""))
            ?? FirstSlotDifference((Base*)&mEntities->Base, (Base*)&other.mEntities->Base, _entities_.BASE_CAPACITY, "Base")
            ?? FirstSlotDifference((Bullet*)&mEntities->Bullet, (Bullet*)&other.mEntities->Bullet, _entities_.BULLET_CAPACITY, "Bullet")
            ?? FirstSlotDifference((Mine*)&mEntities->Mine, (Mine*)&other.mEntities->Mine, _entities_.MINE_CAPACITY, "Mine")
            ?? FirstSlotDifference((Plane*)&mEntities->Plane, (Plane*)&other.mEntities->Plane, _entities_.PLANE_CAPACITY, "Plane")
            ?? FirstSlotDifference((PowerUp*)&mEntities->PowerUp, (PowerUp*)&other.mEntities->PowerUp, _entities_.POWERUP_CAPACITY, "PowerUp")
            ?? FirstSlotDifference((Turret*)&mEntities->Turret, (Turret*)&other.mEntities->Turret, _entities_.TURRET_CAPACITY, "Turret");
    }

    /// <summary>Another kind of Frame differs as a whole and is reported as "Frame".</summary>
    FieldDifference? IFrameDiff.FirstDifferingField(ISimulationFrame other) =>
        other is Frame frame ? FirstDifferingField(frame) : new FieldDifference("Frame", GetType().Name, other.GetType().Name);

    private FieldDifference? FirstPlayerDataDifference(Frame other)
    {
        for (var player = 0; player < _globals_.MAX_PLAYERS; player++)
        {
            var mine = mPlayerData.GetValueOrDefault(player);
            var theirs = other.mPlayerData.GetValueOrDefault(player);
            if (mine == null && theirs == null)
            {
                continue;
            }
            // The null tests must stay first, since the later ones dereference both entries. An
            // entry present on one side only counts as a difference and is described as "none" on
            // the other.
            if (mine == null || theirs == null || !mine.Data.AsSpan().SequenceEqual(theirs.Data)
                || mine.Player.Team != theirs.Player.Team || mine.Player.Controller != theirs.Player.Controller
                || mine.Player.NetworkPlayerID != theirs.Player.NetworkPlayerID)
            {
                return new FieldDifference($"PlayerData[{player}]", Describe(mine), Describe(theirs));
            }
        }
        return null;
    }

    private static string Describe(RuntimePlayerData? data) => data is null
        ? "none"
        : $"{data.Player.Team} {data.Player.Controller} player {data.Player.NetworkPlayerID} ({Convert.ToHexString(data.Data)})";

    private static FieldDifference? FirstSlotDifference<T>(T* mine, T* theirs, int capacity, string kind) where T : unmanaged
    {
        for (var i = 0; i < capacity; i++)
        {
            // Equal bytes settle most of the work without reflection. Unequal bytes may still
            // differ only in the padding between fields; FirstDifference then returns null and the
            // loop moves on to the next slot.
            if (new ReadOnlySpan<byte>(mine + i, sizeof(T)).SequenceEqual(new ReadOnlySpan<byte>(theirs + i, sizeof(T))))
            {
                continue;
            }
            var difference = FirstDifference(mine[i], theirs[i], typeof(T), kind + i);
            if (difference != null)
            {
                return difference;
            }
        }
        return null;
    }

    private static FieldDifference? FirstDifference(object mine, object theirs, Type type, string path)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // GetFields promises no order; sorting by metadata token gives declaration order, so the
        // first difference found is the first one declared.
        Array.Sort(fields, (x, y) => x.MetadataToken.CompareTo(y.MetadataToken));
        foreach (var field in fields)
        {
            var name = path.Length == 0 ? field.Name : path + "." + field.Name;
            var a = field.GetValue(mine)!;
            var b = field.GetValue(theirs)!;
            var fixedBuffer = field.GetCustomAttribute<FixedBufferAttribute>();
            // A fixed buffer is compiled to a struct that declares only its first element, so
            // walking its fields would miss differences in the others. Its whole memory is
            // compared instead.
            if (fixedBuffer != null)
            {
                var bytesOf = mBytesOf.MakeGenericMethod(field.FieldType);
                var aBytes = (byte[])bytesOf.Invoke(null, [a])!;
                var bBytes = (byte[])bytesOf.Invoke(null, [b])!;
                var at = aBytes.AsSpan().CommonPrefixLength(bBytes);
                if (at < aBytes.Length)
                {
                    // For a fixed uint[8], 32 bytes / 8 gives size 4; a first difference at byte 9
                    // is element 2, reported as the hex of bytes 8 to 11 in memory order.
                    var size = aBytes.Length / fixedBuffer.Length;
                    var element = at / size;
                    return new FieldDifference($"{name}[{element}]", Convert.ToHexString(aBytes, element * size, size),
                        Convert.ToHexString(bBytes, element * size, size));
                }
                continue;
            }
            // The recursion ends at these types. FP is listed so that it is reported as one value
            // under its own name, not by its inner fields.
            if (field.FieldType.IsPrimitive || field.FieldType.IsEnum || field.FieldType == typeof(FP))
            {
                if (!a.Equals(b))
                {
                    return new FieldDifference(name, Value(a), Value(b));
                }
                continue;
            }
            var nested = FirstDifference(a, b, field.FieldType, name);
            if (nested != null)
            {
                return nested;
            }
        }
        return null;
    }

    /// <summary>
    /// Invariant culture keeps the text the same on machines with different regional settings.
    /// </summary>
    private static string Value(object value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    private static byte[] BytesOf<T>(object boxed) where T : unmanaged
    {
        var value = (T)boxed;
        // The span points at a local, so the bytes must be copied out before the method returns.
        return new ReadOnlySpan<byte>(&value, sizeof(T)).ToArray();
    }
}
