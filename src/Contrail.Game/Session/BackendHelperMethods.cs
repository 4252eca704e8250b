using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Contrail.Game;

/// <summary>
/// Typed reads from the JSON objects that the back-end's functions return. An absent key clears the
/// caller's success flag (never sets it) and gives the default; a present value of the wrong type throws
/// <see cref="FormatException"/>, except for ints, which also accept any number or a text holding one.
/// </summary>
public static class BackendHelperMethods
{
    public static string GetString(JsonObject json, string key, string defaultValue)
    {
        var success = true;
        return TryGetString(json, key, ref success, defaultValue);
    }

    public static int TryGetInt(JsonObject json, string key, ref bool success, int defaultValue)
    {
        if (!TryGetPresent(json, key, out var node))
        {
            success = false;
            return defaultValue;
        }
        if (node is JsonValue value)
        {
            switch (value.GetValueKind())
            {
                case JsonValueKind.Number when value.TryGetValue<int>(out var whole):
                    return whole;
                case JsonValueKind.Number when value.TryGetValue<double>(out var number) && number is >= int.MinValue and <= int.MaxValue:
                    return Convert.ToInt32(number, CultureInfo.InvariantCulture);
                case JsonValueKind.String when double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                    && parsed is >= int.MinValue and <= int.MaxValue:
                    return Convert.ToInt32(parsed, CultureInfo.InvariantCulture);
            }
        }
        throw new FormatException($"\"{key}\" is not a number");
    }

    public static string TryGetString(JsonObject json, string key, ref bool success, string defaultValue)
    {
        if (!TryGetPresent(json, key, out var node))
        {
            success = false;
            return defaultValue;
        }
        return node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : throw new FormatException($"\"{key}\" is not a string");
    }

    public static bool TryGetBool(JsonObject json, string key, ref bool success, bool defaultValue)
    {
        if (!TryGetPresent(json, key, out var node))
        {
            success = false;
            return defaultValue;
        }
        return node is JsonValue value && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? value.GetValue<bool>()
            : throw new FormatException($"\"{key}\" is not true or false");
    }

    // A key holding JSON null counts as absent: the back-end writes null for a value it does not have.
    private static bool TryGetPresent(JsonObject json, string key, out JsonNode node)
    {
        node = null!;
        if (json.TryGetPropertyValue(key, out var found) && found is not null)
        {
            node = found;
            return true;
        }
        return false;
    }
}
