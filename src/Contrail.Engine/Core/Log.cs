namespace Contrail.Engine;

/// <summary>The engine log with an information and an error level; lines go to standard output and error.</summary>
public static class Log
{
    private static readonly object mLock = new();

    /// <summary>Raised for every line, for tests and in-game consoles (level, text).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false, information lines are not printed (errors always are).</summary>
    public static bool PrintInfo { get; set; } = true;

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
        Written?.Invoke(level, message);
    }
}
