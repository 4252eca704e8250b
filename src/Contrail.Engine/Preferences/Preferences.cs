/*
 * Keeps three typed dictionaries in memory and mirrors them to one JSON file. Getters and setters
 * take mLock and call EnsureLoaded, so the file is read on first use and not again until FilePath
 * is set. Setters and deletes go through Set, which applies the change and then calls Save; when
 * that fails, mDirty stays true and SaveIfDirty can try again.
 */
using System.Text.Json;

namespace Contrail.Engine;

/// <summary>
/// The key-value preference store (int, float, string). It lives in prefs.json in the user's config folder
/// ($XDG_CONFIG_HOME/contrail, else ~/.config/contrail), is written atomically (a temporary file renamed over
/// the old one), and a damaged file is logged and replaced by defaults rather than stopping the game.
/// </summary>
public static class Preferences
{
    /// <summary>
    /// Set holds this lock while it calls Save, which takes it again; that works because a C# lock
    /// is re-entrant on the same thread.
    /// </summary>
    private static readonly object mLock = new();
    private static Dictionary<string, int> mInts = new();
    private static Dictionary<string, float> mFloats = new();
    private static Dictionary<string, string> mStrings = new();
    private static string? mPath;
    private static bool mLoaded;
    /// <summary>
    /// True while memory differs from the file, either after a change not yet saved or after a
    /// damaged file was dropped.
    /// </summary>
    private static bool mDirty;

    /// <summary>The file in use; setting it (tests) drops what is in memory and reads the new file on next use.</summary>
    public static string FilePath
    {
        get => mPath ??= DefaultPath();
        set
        {
            lock (mLock)
            {
                mPath = value;
                mLoaded = false;
                mDirty = false;
            }
        }
    }

    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative XDG_CONFIG_HOME counts as unset, so "conf" gives ~/.config and the result
        // does not depend on the working directory.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(config, "contrail", "prefs.json");
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (mLock)
        {
            EnsureLoaded();
            // Looks only among the ints: after SetFloat("a", 1f), GetInt("a", 5) returns 5.
            return mInts.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (mLock)
        {
            EnsureLoaded();
            return mFloats.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (mLock)
        {
            EnsureLoaded();
            return mStrings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (mLock)
        {
            EnsureLoaded();
            return mInts.ContainsKey(key) || mFloats.ContainsKey(key) || mStrings.ContainsKey(key);
        }
    }

    public static void SetInt(string key, int value) => Set(() => { RemoveKey(key); mInts[key] = value; });

    public static void SetFloat(string key, float value) => Set(() => { RemoveKey(key); mFloats[key] = value; });

    public static void SetString(string key, string value) => Set(() => { RemoveKey(key); mStrings[key] = value; });

    public static void DeleteKey(string key) => Set(() => RemoveKey(key));

    public static void DeleteAll() => Set(() =>
    {
        mInts.Clear();
        mFloats.Clear();
        mStrings.Clear();
    });

    /// <summary>
    /// Clears the key from all three stores, so a setter that changes a key's type leaves no stale
    /// value of the old type behind.
    /// </summary>
    private static void RemoveKey(string key)
    {
        mInts.Remove(key);
        mFloats.Remove(key);
        mStrings.Remove(key);
    }

    // Every change is written at once: a game on a phone-like life cycle may be killed at any moment.
    private static void Set(Action change)
    {
        lock (mLock)
        {
            EnsureLoaded();
            change();
            // Marked before saving, so a failed Save leaves the change pending.
            mDirty = true;
            Save();
        }
    }

    /// <summary>Writes the store now (a temporary file next to the target, then a rename over it).</summary>
    public static bool Save()
    {
        lock (mLock)
        {
            // Without this, a save before the first read would overwrite the file with empty
            // stores.
            EnsureLoaded();
            var path = FilePath;
            var tmp = path + ".tmp";
            try
            {
                // GetFullPath comes first because a bare file name has an empty directory part,
                // which CreateDirectory rejects.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var data = new PreferenceData { Ints = mInts, Floats = mFloats, Strings = mStrings };
                using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    JsonSerializer.Serialize(stream, data, PreferenceJson.Default.PreferenceData);
                    // Forces the bytes to disk before the rename, so a power cut should not leave
                    // a half-written file under the real name.
                    stream.Flush(true);
                }
                File.Move(tmp, path, true);
                mDirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not save preferences to {path}: {e.Message}");
                return false;
            }
        }
    }

    internal static void SaveIfDirty()
    {
        if (mDirty)
        {
            Save();
        }
    }

    private static void EnsureLoaded()
    {
        if (mLoaded)
        {
            return;
        }
        // Set before reading, so a missing or damaged file is not tried again on every access.
        mLoaded = true;
        mInts = new();
        mFloats = new();
        mStrings = new();
        var path = FilePath;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            // A file holding just the JSON word null deserializes to null and is handled as
            // damaged.
            var data = JsonSerializer.Deserialize(File.ReadAllBytes(path), PreferenceJson.Default.PreferenceData)
                ?? throw new JsonException("empty document");
            mInts = data.Ints is null ? new() : new(data.Ints);
            mFloats = data.Floats is null ? new() : new(data.Floats);
            mStrings = data.Strings is null ? new() : new(data.Strings);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"preferences file {path} is damaged ({e.Message}); starting from defaults");
            try
            {
                // The next Save overwrites the original, so its content is kept here; a later
                // damaged file replaces this copy.
                File.Copy(path, path + ".damaged", true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not keep a copy of the damaged preferences: {copyError.Message}");
            }
            // Lets SaveIfDirty write a good file even if no preference changes.
            mDirty = true;
        }
    }
}
