namespace Contrail.Server;

/// <summary>Statistics are stored as 64-bit values and answered as 32-bit ones, as the game reads them.</summary>
public static class StatisticValues
{
    public static int ToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
