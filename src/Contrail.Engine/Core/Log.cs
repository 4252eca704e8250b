namespace Contrail.Engine;

/// <summary>The engine log with an information and an error level; lines go to standard output and error.</summary>
public static class Log
{
    private static readonly object mLock = new();

    private static readonly ListenerList<Action<LogLevel, string>> mWritten = new();

    /// <summary>When false, information lines are not printed (errors always are).</summary>
    public static bool PrintInfo { get; set; } = true;

    /// <summary>Hears every line (level, text), for tests and in-game consoles, until the subscription is disposed.</summary>
    public static IDisposable Subscribe(Action<LogLevel, string> listener) => mWritten.Add(listener);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        lock (mLock)
        {
            if (level == LogLevel.Error)
            {
                Console.Error.WriteLine($"[error] {message}");
            }
            else if (PrintInfo)
            {
                Console.WriteLine($"[info] {message}");
            }
        }
        mWritten.Listeners?.Invoke(level, message);
    }
}
