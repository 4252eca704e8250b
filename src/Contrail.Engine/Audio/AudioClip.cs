using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// A sound loaded from a WAV or OGG file. Long clips (music) are streamed. Without an audio device the
/// clip is a silent placeholder with the same name, so game code never needs to check.
/// </summary>
public sealed class AudioClip
{
    internal Sound mSound;
    internal Music mMusic;

    private AudioClip(string name, bool stream)
    {
        Name = name;
        IsStream = stream;
    }

    public string Name { get; }

    public bool IsStream { get; }

    /// <summary>True when the samples were loaded into the audio device.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Loads a file; a missing or unreadable file gives a silent clip and one logged error.</summary>
    public static AudioClip Load(string path, bool stream = false)
    {
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(path), stream);
        if (!File.Exists(path))
        {
            Log.Error($"sound file not found: {path}");
            return clip;
        }
        if (!AudioSystem.DeviceReady)
        {
            return clip;
        }
        try
        {
            if (stream)
            {
                clip.mMusic = Raylib.LoadMusicStream(path);
                clip.IsLoaded = Raylib.IsMusicValid(clip.mMusic);
            }
            else
            {
                clip.mSound = Raylib.LoadSound(path);
                clip.IsLoaded = Raylib.IsSoundValid(clip.mSound);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            clip.IsLoaded = false;
        }
        if (!clip.IsLoaded)
        {
            Log.Error($"could not load sound {path}");
        }
        else
        {
            AudioSystem.Track(clip);
        }
        return clip;
    }

    /// <summary>Loads a clip by name from the game's audio folder, trying .ogg and then .wav.</summary>
    public static AudioClip LoadNamed(string name, bool stream = false)
    {
        var dir = Path.Combine(EngineHost.Options.AssetDirectory, "audio");
        foreach (var ext in new[] { ".ogg", ".wav" })
        {
            var path = Path.Combine(dir, name + ext);
            if (File.Exists(path))
            {
                return Load(path, stream);
            }
        }
        return Load(Path.Combine(dir, name + ".ogg"), stream);
    }

    internal void Unload()
    {
        if (!IsLoaded)
        {
            return;
        }
        if (IsStream)
        {
            Raylib.UnloadMusicStream(mMusic);
        }
        else
        {
            Raylib.UnloadSound(mSound);
        }
        IsLoaded = false;
    }
}
