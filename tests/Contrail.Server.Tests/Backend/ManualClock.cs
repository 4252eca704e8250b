namespace Contrail.Server.Tests;

/// <summary>A clock that moves only when told, for session lifetimes and cache periods.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset mNow = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => mNow;

    public override long GetTimestamp() => mNow.UtcTicks;

    public void Advance(TimeSpan by) => mNow += by;
}
