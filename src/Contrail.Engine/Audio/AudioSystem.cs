/*
 * Holds the set of registered audio sources, caps how many play at once and ticks them each frame.
 * Sources enter through Register and leave through Unregister or when Update finds them stopped;
 * MayStart adds nothing itself, though it may stop another source to free a voice. EngineHost
 * calls Reset before Initialise, Update after the late updates, and Shutdown before closing the
 * window.
 */
using System.Numerics;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>The audio device. Without one (servers, CI, headless) every source stays silent and nothing fails.</summary>
internal static class AudioSystem
{
    private const int MAX_VOICES = 48;
    private static readonly HashSet<AudioSource> mPlaying = new();
    private static readonly List<AudioClip> mClips = new();
    private static readonly List<AudioSource> mTicking = new();

    public static bool DeviceReady { get; private set; }

    public static void Initialise()
    {
        try
        {
            Raylib.InitAudioDevice();
            DeviceReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DeviceReady = false;
        }
        if (!DeviceReady)
        {
            Log.Info("no audio device: sound is off");
        }
    }

    public static void Track(AudioClip clip) => mClips.Add(clip);

    public static void Register(AudioSource s) => mPlaying.Add(s);

    public static void Unregister(AudioSource s) => mPlaying.Remove(s);

    /// <summary>False when every voice is taken by sources at least as important (lower priority value).</summary>
    public static bool MayStart(AudioSource s)
    {
        // The asking source is left out of the count, so replaying it does not need a second
        // voice.
        var active = 0;
        AudioSource? weakest = null;
        foreach (var p in mPlaying)
        {
            if (p != s && p.IsPlaying)
            {
                active++;
                // A higher value is less important; on a tie the first one met stays.
                if (weakest is null || p.Priority > weakest.Priority)
                {
                    weakest = p;
                }
            }
        }
        if (active < MAX_VOICES)
        {
            return true;
        }
        // With 48 others playing and the weakest at 200, a source at 128 takes its voice, but one
        // at 200 is refused.
        if (weakest is not null && weakest.Priority > s.Priority)
        {
            weakest.Stop();
            return true;
        }
        return false;
    }

    public static Vector3 ListenerPosition(out Vector3 right)
    {
        // The main camera stands in for a missing listener; with neither, the origin and the X
        // axis serve.
        var t = AudioListener.Current?.Transform ?? Camera.Main?.Transform;
        right = t?.Right ?? Vector3.UnitX;
        return t?.Position ?? Vector3.Zero;
    }

    public static void Update()
    {
        if (mPlaying.Count == 0)
        {
            return;
        }
        // A copy, so that a source may start or stop others meanwhile.
        mTicking.Clear();
        mTicking.AddRange(mPlaying);
        foreach (var s in mTicking)
        {
            // A source that tests false is dropped without a tick.
            if (!s)
            {
                mPlaying.Remove(s);
                continue;
            }
            s.Tick();
            if (!s.IsPlaying)
            {
                mPlaying.Remove(s);
            }
        }
    }

    public static void Shutdown()
    {
        mPlaying.Clear();
        if (!DeviceReady)
        {
            return;
        }
        // Clips are unloaded while the device is still open.
        foreach (var c in mClips)
        {
            c.Unload();
        }
        mClips.Clear();
        Raylib.CloseAudioDevice();
        DeviceReady = false;
    }

    public static void Reset()
    {
        // Tracked clips and the device stay; only Shutdown releases them.
        mPlaying.Clear();
        AudioMixer.Reset();
    }
}
