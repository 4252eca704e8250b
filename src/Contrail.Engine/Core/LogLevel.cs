/*
 * Tells Log.Write which stream takes a line and whether PrintInfo applies.
 */
namespace Contrail.Engine;

public enum LogLevel
{
    Info,
    Error,
}
