using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>
/// Every field of every record in the Frame's two blocks reaches the snapshot: set alone to another value, it
/// changes the snapshot bytes, the cross-platform checksum and the raw checksum. A field left out of a
/// record's hand-written serializer would drop out of all three (the raw checksum masks what the serializers
/// do not read) and go unnoticed by every other test. Slot arrays and fixed buffers are walked through their
/// first element, which the same serializer writes as every other.
/// </summary>
public sealed unsafe class SnapshotFieldCoverageTests
{
    private const BindingFlags INSTANCE_FIELDS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The leaf fields (numbers, booleans, enums) below <paramref name="type"/>, each as its path of fields.</summary>
    private static IEnumerable<FieldInfo[]> Leaves(Type type, FieldInfo[] path)
    {
        foreach (var field in type.GetFields(INSTANCE_FIELDS))
        {
            var here = path.Append(field).ToArray();
            var t = field.FieldType;
            if (t.IsPrimitive || t.IsEnum)
            {
                yield return here;
            }
            else if (t.IsValueType && !t.IsPointer)
            {
                foreach (var leaf in Leaves(t, here))
                {
                    yield return leaf;
                }
            }
            else
            {
                throw new InvalidOperationException($"{Name(here)} is neither plain data nor a record");
            }
        }
    }

    private static string Name(FieldInfo[] path) => string.Join(".", path.Select(f => f.Name));

    /// <summary>A value of the leaf's type other than <paramref name="current"/>, non-zero whenever the field is zero.</summary>
    private static object Other(Type type, object current)
    {
        if (type == typeof(bool))
        {
            return !(bool)current;
        }
        var raw = type.IsEnum ? Convert.ChangeType(current, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture) : current;
        object next = raw switch
        {
            sbyte v => (sbyte)(v == 0 ? 1 : v ^ 1),
            byte v => (byte)(v == 0 ? 1 : v ^ 1),
            short v => (short)(v == 0 ? 1 : v ^ 1),
            ushort v => (ushort)(v == 0 ? 1 : v ^ 1),
            int v => v == 0 ? 1 : v ^ 1,
            uint v => v == 0 ? 1u : v ^ 1u,
            long v => v == 0 ? 1L : v ^ 1L,
            ulong v => v == 0 ? 1UL : v ^ 1UL,
            _ => throw new InvalidOperationException("no other value for " + type),
        };
        return type.IsEnum ? Enum.ToObject(type, next) : next;
    }

    /// <summary>Sets the leaf at <paramref name="path"/> of the boxed record to another value.</summary>
    private static void Change(object box, FieldInfo[] path)
    {
        var leaf = path[^1];
        if (path.Length == 1)
        {
            leaf.SetValue(box, Other(leaf.FieldType, leaf.GetValue(box)!));
            return;
        }
        var parent = TypedReference.MakeTypedReference(box, path[..^1]);
        leaf.SetValueDirect(parent, Other(leaf.FieldType, leaf.GetValueDirect(parent)!));
    }

    private static (byte[] Snapshot, ulong CrossPlatform, ulong Raw) Seen(Frame f) =>
        (f.Serialize(), f.CalculateChecksum(true), f.CalculateChecksum(false));

    private static List<string> Unseen<T>(Frame f, T* block) where T : unmanaged
    {
        var original = *block;
        var before = Seen(f);
        var unseen = new List<string>();
        foreach (var path in Leaves(typeof(T), []))
        {
            object box = original;
            Change(box, path);
            *block = Unsafe.Unbox<T>(box);
            var after = Seen(f);
            var missing = new List<string>();
            if (after.Snapshot.AsSpan().SequenceEqual(before.Snapshot))
            {
                missing.Add("snapshot");
            }
            if (after.CrossPlatform == before.CrossPlatform)
            {
                missing.Add("cross-platform checksum");
            }
            if (after.Raw == before.Raw)
            {
                missing.Add("raw checksum");
            }
            if (missing.Count > 0)
            {
                unseen.Add($"{typeof(T).Name}.{Name(path)}: {string.Join(", ", missing)}");
            }
            *block = original;
        }
        return unseen;
    }

    [Fact]
    public void EveryFieldOfTheGlobalRecordChangesTheSnapshotAndBothChecksums()
    {
        using var f = SnapshotFixture.Fresh();
        Assert.Empty(Unseen(f, f.Global));
    }

    [Fact]
    public void EveryFieldOfEveryEntityRecordChangesTheSnapshotAndBothChecksums()
    {
        using var f = SnapshotFixture.Fresh();
        Assert.Empty(Unseen(f, f.Entities));
    }

    [Fact]
    public void TheWalkReachesTheFieldsOfEveryRecordKind()
    {
        var globals = Leaves(typeof(_globals_), []).Select(Name).ToList();
        var entities = Leaves(typeof(_entities_), []).Select(Name).ToList();
        Assert.Contains(globals, n => n.StartsWith("input19.", StringComparison.Ordinal));
        Assert.Contains(globals, n => n.StartsWith("PowerUpController.", StringComparison.Ordinal));
        foreach (var kind in new[] { "Base.", "Bullet.", "Mine.", "Plane.", "PowerUp.", "Turret." })
        {
            Assert.Contains(entities, n => n.StartsWith(kind, StringComparison.Ordinal));
        }
        Assert.Contains(entities, n => n.Contains("Fields.Weapon.", StringComparison.Ordinal));
    }
}
