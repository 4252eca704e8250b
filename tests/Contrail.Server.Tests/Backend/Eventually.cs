using System.Diagnostics;

namespace Contrail.Server.Tests;

/// <summary>Waits for something a server does on its own time (a periodic task, a stopped service), bounded in time.</summary>
public static class Eventually
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>Polls <paramref name="condition"/> until it holds; fails the test after <see cref="Wait"/>.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var started = Stopwatch.GetTimestamp();
        while (!await condition())
        {
            if (Stopwatch.GetElapsedTime(started) > Wait)
            {
                throw new TimeoutException($"{what} did not happen within {Wait.TotalSeconds} s");
            }
            await Task.Delay(20);
        }
    }
}
