using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// Plays a clip: volume, pitch, loop, priority (0 most important, 256 least; when too many voices play,
/// the least important is not started), and 3D sound with linear roll-off between a minimum and a maximum
/// distance from the listener (<see cref="SpatialBlend"/> 1), or flat 2D sound (0).
/// </summary>
public sealed class AudioSource : Component
{
    // Every call into the sound device takes the lock its mixing thread holds while it mixes, so the
    // per-frame upkeep sends a setting only when it has changed audibly, and asks whether a sound has ended
    // only once its play time says it soon will.
    private const float GAIN_STEP = 0.001f;
    private const float PAN_STEP = 0.001f;
    private const float PITCH_STEP = 0.0005f;
    private const double END_MARGIN_SECONDS = 0.1;

    private Sound mVoice;
    private bool mHasVoice;
    private bool mPlaying;
    private float mSentGain = float.NaN;
    private float mSentPitch = float.NaN;
    private float mSentPan = float.NaN;
    private double mPlayedSeconds;
    private long mLastTick;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public int Priority { get; set; } = 128;

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>0 plays flat (2D), 1 applies distance roll-off and panning (3D).</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioMixerGroup OutputGroup { get; set; } = AudioMixer.Sfx;

    /// <summary>True from Play until the clip ends (or Stop); also true without a device, for the clip's life.</summary>
    public bool IsPlaying => mPlaying;

    /// <summary>Volume the source would play at now: its own, the mixer group's, and the distance roll-off.</summary>
    public float EffectiveGain(Vector3 listener)
    {
        if (Mute)
        {
            return 0f;
        }
        var g = Math.Clamp(Volume, 0f, 1f) * OutputGroup.Gain;
        if (SpatialBlend > 0f)
        {
            var d = Vector3.Distance(listener, Transform.Position);
            g *= 1f - Math.Clamp(SpatialBlend, 0f, 1f) * (1f - LinearRollOff(d, MinDistance, MaxDistance));
        }
        return g;
    }

    /// <summary>1 up to the minimum distance, falling linearly to 0 at the maximum.</summary>
    public static float LinearRollOff(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
        {
            return 1f;
        }
        if (distance >= maxDistance || maxDistance <= minDistance)
        {
            return 0f;
        }
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    /// <summary>Plays from the start (restarting when already playing).</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        if (!AudioSystem.MayStart(this))
        {
            return;
        }
        mPlaying = true;
        AudioSystem.Register(this);
        if (!Clip.IsLoaded)
        {
            return;
        }
        ForgetSentSettings();
        if (Clip.IsStream)
        {
            Raylib.SeekMusicStream(Clip.mMusic, 0f);
            Raylib.PlayMusicStream(Clip.mMusic);
            Apply();
            return;
        }
        if (!mHasVoice)
        {
            mVoice = Raylib.LoadSoundAlias(Clip.mSound);
            mHasVoice = true;
        }
        Raylib.StopSound(mVoice);
        Apply();
        Raylib.PlaySound(mVoice);
        StartPlayClock();
    }

    // A stream is shared by every source playing its clip, and a new voice starts from the device's defaults,
    // so what was last sent no longer tells what the device has.
    private void ForgetSentSettings()
    {
        mSentGain = float.NaN;
        mSentPitch = float.NaN;
        mSentPan = float.NaN;
    }

    private void StartPlayClock()
    {
        mPlayedSeconds = 0;
        mLastTick = Stopwatch.GetTimestamp();
    }

    // Seconds of the clip played so far, advanced at the pitch in effect: the device plays a voice at the
    // clip's rate times its pitch.
    private void AdvancePlayClock()
    {
        var now = Stopwatch.GetTimestamp();
        var pitch = float.IsNaN(mSentPitch) ? 1f : mSentPitch;
        mPlayedSeconds += Stopwatch.GetElapsedTime(mLastTick, now).TotalSeconds * pitch;
        mLastTick = now;
    }

    private bool MayHaveEnded()
    {
        var sampleRate = Clip!.mSound.Stream.SampleRate;
        if (sampleRate == 0)
        {
            return true;
        }
        var length = (double)Clip.mSound.FrameCount / sampleRate;
        return mPlayedSeconds >= length - END_MARGIN_SECONDS;
    }

    private static bool Changed(float sent, float value, float step) =>
        float.IsNaN(sent) || (sent != value && (MathF.Abs(sent - value) >= step || value == 0f || value == 1f));

    /// <summary>Plays a clip once at this source's settings without changing the current clip.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        var previous = Clip;
        Clip = clip;
        Play();
        Clip = previous;
    }

    public void Stop()
    {
        mPlaying = false;
        if (Clip is { IsLoaded: true })
        {
            if (Clip.IsStream)
            {
                Raylib.StopMusicStream(Clip.mMusic);
            }
            else if (mHasVoice)
            {
                Raylib.StopSound(mVoice);
            }
        }
    }

    internal void Apply()
    {
        if (Clip is not { IsLoaded: true })
        {
            return;
        }
        var listener = AudioSystem.ListenerPosition(out var right);
        var gain = EffectiveGain(listener);
        var pan = 0.5f;
        if (SpatialBlend > 0f)
        {
            var rel = Transform.Position - listener;
            var side = Vector3.Dot(rel, right) / MathF.Max(1f, MaxDistance * 0.25f);
            pan = 0.5f - Math.Clamp(side, -1f, 1f) * 0.35f * SpatialBlend;
        }
        var pitch = Math.Clamp(Pitch, 0.1f, 4f);
        if (!Clip.IsStream && !mHasVoice)
        {
            return;
        }
        if (Changed(mSentGain, gain, GAIN_STEP))
        {
            if (Clip.IsStream)
            {
                Raylib.SetMusicVolume(Clip.mMusic, gain);
            }
            else
            {
                Raylib.SetSoundVolume(mVoice, gain);
            }
            mSentGain = gain;
        }
        if (Changed(mSentPitch, pitch, PITCH_STEP * pitch))
        {
            if (Clip.IsStream)
            {
                Raylib.SetMusicPitch(Clip.mMusic, pitch);
            }
            else
            {
                Raylib.SetSoundPitch(mVoice, pitch);
            }
            mSentPitch = pitch;
        }
        if (Changed(mSentPan, pan, PAN_STEP))
        {
            if (Clip.IsStream)
            {
                Raylib.SetMusicPan(Clip.mMusic, pan);
            }
            else
            {
                Raylib.SetSoundPan(mVoice, pan);
            }
            mSentPan = pan;
        }
    }

    /// <summary>Per-frame upkeep: follows the listener, keeps streams fed, restarts loops, notices the end.</summary>
    internal void Tick()
    {
        if (!mPlaying)
        {
            return;
        }
        if (Clip is not { IsLoaded: true })
        {
            if (!Loop && Clip is null)
            {
                mPlaying = false;
            }
            return;
        }
        if (!Clip.IsStream)
        {
            AdvancePlayClock();
        }
        Apply();
        if (Clip.IsStream)
        {
            Raylib.UpdateMusicStream(Clip.mMusic);
            if (!Raylib.IsMusicStreamPlaying(Clip.mMusic))
            {
                if (Loop)
                {
                    Raylib.PlayMusicStream(Clip.mMusic);
                }
                else
                {
                    mPlaying = false;
                }
            }
            return;
        }
        if (mHasVoice && MayHaveEnded() && !Raylib.IsSoundPlaying(mVoice))
        {
            if (Loop)
            {
                Raylib.PlaySound(mVoice);
                StartPlayClock();
            }
            else
            {
                mPlaying = false;
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
        if (mHasVoice)
        {
            Raylib.UnloadSoundAlias(mVoice);
            mHasVoice = false;
        }
    }
}
