namespace Contrail.Engine;

/// <summary>
/// Scenes by index (0 the menu, 1 the match). A scene is a function that builds its objects; loading one
/// destroys every object that does not survive scene loads, at the end of the current frame.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action Build)> mScenes = new();
    private static readonly ListenerList<Action<int>> mSceneLoaded = new();
    private static int? mPending;

    public static int ActiveSceneIndex { get; private set; } = -1;

    public static string ActiveSceneName => mScenes.TryGetValue(ActiveSceneIndex, out var s) ? s.Name : "";

    /// <summary>Hears the index of every scene once it has been built, until disposed or the engine is started afresh.</summary>
    public static IDisposable SubscribeSceneLoaded(Action<int> listener) => mSceneLoaded.Add(listener);

    public static void Register(int index, string name, Action build) => mScenes[index] = (name, build);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public static void LoadScene(int index)
    {
        if (!mScenes.ContainsKey(index))
        {
            Log.Error($"no scene with index {index}");
            return;
        }
        mPending = index;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public static void LoadSceneNow(int index)
    {
        if (!mScenes.TryGetValue(index, out var scene))
        {
            Log.Error($"no scene with index {index}");
            return;
        }
        mPending = null;
        World.DestroySceneObjects();
        ActiveSceneIndex = index;
        World.CurrentSceneIndex = index;
        World.BeginBuild();
        try
        {
            scene.Build();
        }
        catch (Exception e)
        {
            Log.Error($"building scene {index} failed: {e}");
        }
        finally
        {
            World.EndBuild();
        }
        mSceneLoaded.Listeners?.Invoke(index);
    }

    /// <summary>Loads the scene asked for during the frame, if any; true when one was loaded.</summary>
    internal static bool ProcessPending()
    {
        if (mPending is { } index)
        {
            LoadSceneNow(index);
            return true;
        }
        return false;
    }

    internal static void ResetLoaded()
    {
        mPending = null;
        ActiveSceneIndex = -1;
    }

    /// <summary>Forgets the registered scenes too (a fresh headless engine).</summary>
    internal static void Reset()
    {
        mScenes.Clear();
        mPending = null;
        ActiveSceneIndex = -1;
        mSceneLoaded.Clear();
    }
}
