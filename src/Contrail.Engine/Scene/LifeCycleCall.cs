namespace Contrail.Engine;

/// <summary>The component methods the engine calls on its own; see <see cref="Component"/>.</summary>
internal enum LifeCycleCall
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    OnGui,
    OnDisable,
    OnDestroy,
    OnPreCull,
    OnPreRender,
    OnPostRender,
}
