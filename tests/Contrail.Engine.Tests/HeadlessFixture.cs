/*
 * Gives each test a newly started engine and a log of its own. The constructor starts the engine
 * before it subscribes, and Dispose ends the subscription so that later tests' lines don't land in
 * this list.
 */
using Contrail.Engine;

namespace Contrail.Engine.Tests;

/// <summary>Starts a fresh headless engine for each test and records engine log lines.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected const float FRAME = 1f / 60f;
    private readonly IDisposable mLogSubscription;

    protected HeadlessTest()
    {
        EngineHost.StartHeadless();
        Log.PrintInfo = false;
        mLogSubscription = Log.Subscribe((level, text) =>
        {
            // Guards the list against log calls from several threads.
            lock (Logged)
            {
                Logged.Add((level, text));
            }
        });
    }

    protected List<(LogLevel Level, string Text)> Logged { get; } = new();

    /// <summary>
    /// Evaluated anew on each enumeration, so it reflects errors logged up to that moment.
    /// </summary>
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
        mLogSubscription.Dispose();
        GC.SuppressFinalize(this);
    }
}
