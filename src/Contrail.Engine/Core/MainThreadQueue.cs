using System.Collections.Concurrent;

namespace Contrail.Engine;

/// <summary>
/// Callbacks posted from other threads (network replies, back-end answers) that run on the engine's main
/// thread, all that are queued, once per rendered frame before the frame's updates.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> mQueue = new();

    public static void Post(Action action) => mQueue.Enqueue(action);

    public static int Pending => mQueue.Count;

    /// <summary>Runs what is queued now; callbacks posted while pumping wait for the next frame.</summary>
    public static void Pump()
    {
        var n = mQueue.Count;
        for (var i = 0; i < n && mQueue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"main-thread callback failed: {e}");
            }
        }
    }

    internal static void Clear() => mQueue.Clear();
}
