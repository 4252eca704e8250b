/*
 * Gives views working audio sources on new engine objects and counts the calls for the three
 * shared sounds, so a test can assert on both.
 */
using Contrail.Engine;

namespace Contrail.Game.Tests;

/// <summary>A sound controller that makes plain sources and counts the shared sounds played.</summary>
public sealed class FakeSound : IMatchSound
{
    public int PlaneHits { get; private set; }

    public int GroundHits { get; private set; }

    public int Overheats { get; private set; }

    public AudioSource CreateSFXSource(AudioClip? clip, bool looping, Transform? parent, int thePriority, float theVolume, float maxDistance)
    {
        // Nothing here keeps the source, so a test that wants it later must take the return value
        // or search the object tree.
        var source = new GameObject("audio", parent).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = looping;
        source.Priority = thePriority;
        source.Volume = theVolume;
        source.MaxDistance = maxDistance;
        return source;
    }

    public void PlayGunOverheatSound() => Overheats++;

    public void PlayPlanehitSound() => PlaneHits++;

    public void PlayPlanehitDirtSound() => GroundHits++;
}
