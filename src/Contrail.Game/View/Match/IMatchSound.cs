using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// What the match views ask of the match's sound controller: positional effect sources and the shared
/// effect sounds. The sound controller links itself with <see cref="MatchViewLinks.LinkSound"/>.
/// </summary>
public interface IMatchSound
{
    /// <summary>A positional effect source under <paramref name="parent"/> (or the controller's own node when null).</summary>
    AudioSource CreateSFXSource(AudioClip? clip, bool looping, Transform? parent, int thePriority, float theVolume, float maxDistance);

    void PlayGunOverheatSound();

    void PlayPlanehitSound();

    void PlayPlanehitDirtSound();
}
