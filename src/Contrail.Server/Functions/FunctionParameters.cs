using System.Text.Json;
using System.Text.Json.Nodes;

namespace Contrail.Server;

/// <summary>Reads typed values out of a function's parameter object.</summary>
public static class FunctionParameters
{
    /// <summary>Outcome of reading one value.</summary>
    public enum Read
    {
        Absent,
        Found,
        Invalid,
    }

    /// <summary>
    /// Reads <paramref name="key"/> as a whole number (written as 12, -12 or 12.0) within
    /// <paramref name="min"/> … <paramref name="max"/>. Text, fractions, booleans and null are invalid.
    /// </summary>
    public static Read TryReadInteger(JsonObject? parameter, string key, long min, long max, out long value)
    {
        value = 0;
        if (parameter is null || !parameter.TryGetPropertyValue(key, out var node))
        {
            return Read.Absent;
        }
        if (node is not JsonValue number || number.GetValueKind() != JsonValueKind.Number
            || !number.TryGetValue<decimal>(out var d) || d != decimal.Truncate(d) || d < min || d > max)
        {
            return Read.Invalid;
        }
        value = (long)d;
        return Read.Found;
    }
}
