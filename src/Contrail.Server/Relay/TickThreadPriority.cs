using System.Runtime.InteropServices;

namespace Contrail.Server;

/// <summary>
/// Raises the calling thread's scheduling priority on Linux, where .NET ignores <see cref="Thread.Priority"/>:
/// on a busy machine the tick thread otherwise waits behind every other runnable thread when it wakes.
/// </summary>
public static class TickThreadPriority
{
    private const int PRIO_PROCESS = 0;

    /// <summary>Sets the calling thread's nice value; false (and nothing changed) where that is not allowed or not Linux.</summary>
    public static bool TrySetNice(int nice)
    {
        if (!OperatingSystem.IsLinux() || nice == 0)
        {
            return false;
        }
        try
        {
            // On Linux a thread id names one thread for setpriority, so only this thread changes.
            return SetPriority(PRIO_PROCESS, GetThreadId(), nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);
}
