using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The program-wide components that live as long as the program, each on an object of its own.</summary>
internal static class ProgramObjects
{
    /// <summary>
    /// The component held in <paramref name="instance"/>; when there is none, or it was destroyed, a new one on a
    /// new object named <paramref name="name"/> that survives scene loads.
    /// </summary>
    public static T GetOrCreate<T>(ref T? instance, string name) where T : Component, new()
    {
        if (!instance)
        {
            var go = new GameObject(name);
            EngineObject.DontDestroyOnLoad(go);
            instance = go.AddComponent<T>();
        }
        return instance!;
    }
}
