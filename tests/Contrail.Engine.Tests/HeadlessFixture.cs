using Contrail.Engine;

namespace Contrail.Engine.Tests;

/// <summary>Starts a fresh headless engine for each test and records engine log lines.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected const float FRAME = 1f / 60f;
    private readonly Action<LogLevel, string> mListener;

    protected HeadlessTest()
    {
        EngineHost.StartHeadless();
        Log.PrintInfo = false;
        mListener = (level, text) =>
        {
            lock (Logged)
            {
                Logged.Add((level, text));
            }
        };
        Log.Written += mListener;
    }

    protected List<(LogLevel Level, string Text)> Logged { get; } = new();

    protected IEnumerable<string> Errors => Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    protected static void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            EngineHost.Step(FRAME);
        }
    }

    public void Dispose()
    {
        Log.Written -= mListener;
        GC.SuppressFinalize(this);
    }
}
