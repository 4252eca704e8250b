using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Plays whatever music and engine sound the game's audio folder holds (files named music… and engine…),
/// so that the showcase exercises the mixer, streaming and 3D roll-off. Without files it stays silent.
/// </summary>
public sealed class ShowcaseAudio : Component
{
    public Transform? EngineSoundAt { get; set; }

    protected override void Start()
    {
        var dir = Path.Combine(EngineHost.Options.AssetDirectory, "audio");
        if (!Directory.Exists(dir))
        {
            Log.Info($"no audio folder at {dir}: the showcase is silent");
            return;
        }
        var files = Directory.GetFiles(dir).Where(f => f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var music = files.FirstOrDefault(f => Path.GetFileName(f).StartsWith("music", StringComparison.OrdinalIgnoreCase));
        if (music is not null)
        {
            var source = AddComponent<AudioSource>();
            source.Clip = AudioClip.Load(music, stream: true);
            source.OutputGroup = AudioMixer.Music;
            source.Loop = true;
            source.Volume = 0.6f;
            source.Play();
        }
        var engine = files.FirstOrDefault(f => Path.GetFileName(f).StartsWith("engine", StringComparison.OrdinalIgnoreCase));
        if (engine is not null && EngineSoundAt is not null)
        {
            var source = EngineSoundAt.GameObject.AddComponent<AudioSource>();
            source.Clip = AudioClip.Load(engine);
            source.Loop = true;
            source.SpatialBlend = 1f;
            source.MaxDistance = 120f;
            source.Priority = 64;
            source.Play();
        }
    }
}
