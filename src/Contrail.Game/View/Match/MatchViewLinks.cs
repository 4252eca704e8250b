using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The links between the match views and the match-wide objects they call: the HUD, the sound controller, the
/// match driver and the source of Frames and events. Each object links itself and holds the returned link,
/// which on disposal gives the place back to what it replaced; a link whose scene object has been destroyed
/// reads as none.
/// </summary>
public static class MatchViewLinks
{
    private static readonly LinkSlot<IMatchHud> mHud = new();
    private static readonly LinkSlot<IMatchSound> mSound = new();
    private static readonly LinkSlot<IMatchDriver> mDriver = new();
    private static readonly LinkSlot<IViewFrameSource> mFrames = new();

    public static IMatchHud? Hud => mHud.Value;

    public static IMatchSound? Sound => mSound.Value;

    public static IMatchDriver? Driver => mDriver.Value;

    /// <summary>Where the views read Frames and hear events: a linked source (tests, tools), else the running match's runner.</summary>
    public static IViewFrameSource Frames => mFrames.Value ?? RunnerFrameSource.Instance;

    /// <summary>The Frame every view shows: the newest prediction, or null without a running game.</summary>
    public static Frame? CurrentFrame => Frames.PredictedFrame;

    /// <summary>The events of the match the views show, or null without one.</summary>
    public static IEventSource? Events => Frames.Events;

    public static IDisposable LinkHud(IMatchHud hud) => mHud.Link(hud);

    public static IDisposable LinkSound(IMatchSound sound) => mSound.Link(sound);

    public static IDisposable LinkDriver(IMatchDriver driver) => mDriver.Link(driver);

    /// <summary>Shows the views the Frames and events of a source of one's own (tests and tools that tick their own simulation).</summary>
    public static IDisposable LinkFrames(IViewFrameSource frames) => mFrames.Link(frames);

    private sealed class LinkSlot<T> where T : class
    {
        private T? mValue;

        public T? Value => mValue is EngineObject o && !o ? null : mValue;

        public IDisposable Link(T value)
        {
            ArgumentNullException.ThrowIfNull(value);
            var link = new Held(this, value, mValue);
            mValue = value;
            return link;
        }

        private sealed class Held(LinkSlot<T> slot, T value, T? previous) : IDisposable
        {
            private bool mDisposed;

            public void Dispose()
            {
                if (mDisposed)
                {
                    return;
                }
                mDisposed = true;
                if (ReferenceEquals(slot.mValue, value))
                {
                    slot.mValue = previous;
                }
            }
        }
    }
}
