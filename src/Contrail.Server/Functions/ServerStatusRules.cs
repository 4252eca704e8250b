/*
 * Holds the checks and text forms that let a status value survive the trip through the settings
 * table. The admin command validates and formats with them before writing, and Apply parses the
 * stored text with the same rules when laying it over the configured defaults.
 */
using System.Globalization;

namespace Contrail.Server;

/// <summary>How status values are checked and written as settings, shared by configuration and the admin command.</summary>
public static class ServerStatusRules
{
    public const decimal MAX_VERSION = 1_000_000;

    public static bool IsValidVersion(decimal version) => version >= 0 && version <= MAX_VERSION;

    /// <summary>
    /// Empty is valid and means no address; the scheme test turns away absolute URIs such as file:
    /// or ftp:.
    /// </summary>
    public static bool IsValidUpdateUrl(string url) =>
        url.Length == 0
        || (url.Length <= 2048
            && Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    /// <summary>
    /// Only digits and a decimal point pass, so "1.1" parses but "-1", " 1" and "1,5" do not.
    /// "2000000" returns false yet leaves 2000000 in the out value.
    /// </summary>
    public static bool TryParseVersion(string text, out decimal version) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out version)
        && IsValidVersion(version);

    public static string FormatVersion(decimal version) => version.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "on"/"off" (or "true"/"false").</summary>
    public static bool TryParseSwitch(string text, out bool on)
    {
        switch (text.ToLowerInvariant())
        {
            case "on" or "true":
                on = true;
                return true;
            case "off" or "false":
                on = false;
                return true;
            default:
                on = false;
                return false;
        }
    }

    /// <summary>The configured status with whatever valid overrides the settings table holds.</summary>
    public static ServerStatus Apply(BackendOptions defaults, IReadOnlyDictionary<string, string> settings)
    {
        var version = defaults.Version;
        var maintenance = defaults.Maintenance;
        var url = defaults.UpdateUrl;
        // Parsing into a separate variable keeps the default intact when the stored text is
        // refused.
        if (settings.TryGetValue(SettingNames.VERSION, out var v) && TryParseVersion(v, out var parsedVersion))
        {
            version = parsedVersion;
        }
        if (settings.TryGetValue(SettingNames.MAINTENANCE, out var m) && TryParseSwitch(m, out var parsedMaintenance))
        {
            maintenance = parsedMaintenance;
        }
        // A stored empty text replaces the configured address, while a missing or invalid one
        // keeps it.
        if (settings.TryGetValue(SettingNames.UPDATE_URL, out var u) && IsValidUpdateUrl(u))
        {
            url = u;
        }
        return new ServerStatus(version, maintenance, url);
    }
}
