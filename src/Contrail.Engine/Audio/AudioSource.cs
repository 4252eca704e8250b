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
    private Sound mVoice;
    private bool mHasVoice;
    private bool mPlaying;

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
    }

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
        if (Clip.IsStream)
        {
            Raylib.SetMusicVolume(Clip.mMusic, gain);
            Raylib.SetMusicPitch(Clip.mMusic, pitch);
            Raylib.SetMusicPan(Clip.mMusic, pan);
        }
        else if (mHasVoice)
        {
            Raylib.SetSoundVolume(mVoice, gain);
            Raylib.SetSoundPitch(mVoice, pitch);
            Raylib.SetSoundPan(mVoice, pan);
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
        if (mHasVoice && !Raylib.IsSoundPlaying(mVoice))
        {
            if (Loop)
            {
                Raylib.PlaySound(mVoice);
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
