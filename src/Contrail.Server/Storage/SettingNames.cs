namespace Contrail.Server;

/// <summary>Names of the operator settings that override the configuration while the server runs.</summary>
public static class SettingNames
{
    public const string VERSION = "version";
    public const string MAINTENANCE = "maintenance";
    public const string UPDATE_URL = "url";
}
