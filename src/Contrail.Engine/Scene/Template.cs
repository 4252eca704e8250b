using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// A function that builds an object tree; the engine's stand-in for a prefab. Every call of
/// <see cref="EngineObject.Instantiate(Template, Transform?)"/> builds a fresh tree.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> mBuild;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        mBuild = build;
    }

    public string Name { get; }

    internal GameObject Build(Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        World.BeginBuild();
        GameObject go;
        try
        {
            go = mBuild();
            if (position is { } p)
            {
                go.Transform.Position = p;
            }
            if (rotation is { } r)
            {
                go.Transform.Rotation = r;
            }
            if (parent is not null)
            {
                go.Transform.SetParent(parent, true);
            }
        }
        finally
        {
            World.EndBuild();
        }
        return go;
    }
}
