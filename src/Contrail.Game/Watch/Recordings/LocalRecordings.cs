using System.Text.Json;
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The folder of the matches this game has played, each a replay file (<c>match-….replay</c>) with its summary
/// beside it (<c>….json</c>): <see cref="Record"/> records a match as it is played, <see cref="List"/> gives them
/// newest first, and as each new one is kept the oldest beyond <see cref="Kept"/> are deleted. A file that
/// cannot be written ends that recording with an error in the log; the match goes on.
/// </summary>
public static class LocalRecordings
{
    /// <summary>Preference: how many recordings are kept; 0 records nothing.</summary>
    public const string KEPT_KEY = "recordingsKept";

    public const int DEFAULT_KEPT = 20;

    /// <summary>The choices the Watch panel offers for <see cref="Kept"/>.</summary>
    public static readonly IReadOnlyList<int> KEPT_CHOICES = [0, 5, 20, 50, 100];

    public const string EXTENSION = ".replay";
    public const string SUMMARY_EXTENSION = ".json";

    /// <summary>A recording still being written; what a crash leaves is deleted a day later.</summary>
    public const string PARTIAL_EXTENSION = ".part";

    private static readonly TimeSpan mPartialLifetime = TimeSpan.FromDays(1);
    private static string? mFolder;

    /// <summary>
    /// $XDG_DATA_HOME/contrail/recordings, else ~/.local/share/contrail/recordings; a headless engine (tests) keeps
    /// them beside its temporary preferences, and tests may set their own.
    /// </summary>
    public static string Folder
    {
        get => mFolder ?? (EngineHost.IsHeadless
            ? Path.Combine(Path.GetDirectoryName(Preferences.FilePath)!, "recordings")
            : Path.Combine(Path.GetDirectoryName(EmbeddedServer.DefaultDatabasePath())!, "recordings"));
        set => mFolder = value;
    }

    /// <summary>How many recordings are kept (the newest); 0 turns recording off.</summary>
    public static int Kept
    {
        get => Math.Clamp(Preferences.GetInt(KEPT_KEY, DEFAULT_KEPT), 0, KEPT_CHOICES[^1]);
        set => Preferences.SetInt(KEPT_KEY, Math.Clamp(value, 0, KEPT_CHOICES[^1]));
    }

    /// <summary>Starts recording a match on <paramref name="runner"/>; null when recording is off or the file cannot be made.</summary>
    public static MatchRecorder? Record(MatchRunner<Frame> runner, bool online, int localPlayer)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (Kept == 0)
        {
            return null;
        }
        var started = DateTimeOffset.UtcNow;
        var name = $"match-{started:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
        try
        {
            Directory.CreateDirectory(Folder);
            return new MatchRecorder(runner, Path.Combine(Folder, name + EXTENSION), started, online, localPlayer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the match is not recorded: {e.Message}");
            return null;
        }
    }

    /// <summary>The recordings in the folder, newest first.</summary>
    public static IReadOnlyList<LocalRecording> List()
    {
        var found = new List<LocalRecording>();
        try
        {
            if (!Directory.Exists(Folder))
            {
                return found;
            }
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + EXTENSION))
            {
                var summary = ReadSummary(Path.ChangeExtension(path, SUMMARY_EXTENSION));
                found.Add(new LocalRecording(path, summary, summary?.StartedAt ?? File.GetLastWriteTimeUtc(path)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the recordings folder cannot be read: {e.Message}");
        }
        found.Sort((a, b) => b.WrittenAt.CompareTo(a.WrittenAt));
        return found;
    }

    /// <summary>Deletes the oldest recordings beyond <see cref="Kept"/> and partial files older than a day.</summary>
    public static void Prune()
    {
        var keep = Kept;
        foreach (var old in List().Skip(keep))
        {
            Delete(old.Path);
            Delete(Path.ChangeExtension(old.Path, SUMMARY_EXTENSION));
        }
        try
        {
            if (!Directory.Exists(Folder))
            {
                return;
            }
            foreach (var partial in Directory.EnumerateFiles(Folder, "*" + PARTIAL_EXTENSION))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(partial) > mPartialLifetime)
                {
                    Delete(partial);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the recordings folder cannot be read: {e.Message}");
        }
    }

    /// <summary>The summary kept beside a recording, or null when there is none or it is not readable.</summary>
    public static RecordingSummary? ReadSummary(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), RecordingJsonContext.Default.RecordingSummary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"the recording summary {Path.GetFileName(path)} is not readable: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes a summary through a temporary file, so a crash never leaves half of one.</summary>
    internal static void WriteSummary(string path, RecordingSummary summary)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(summary, RecordingJsonContext.Default.RecordingSummary));
        File.Move(temporary, path, true);
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"an old recording could not be deleted: {e.Message}");
        }
    }
}
