namespace Contrail.Engine;

/// <summary>Where sounds are heard from; put it on the camera. Without one, the main camera is used.</summary>
public sealed class AudioListener : Component
{
    internal static AudioListener? Current { get; private set; }

    protected internal override void OnEnable() => Current = this;

    internal static void ResetCurrent() => Current = null;

    protected internal override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
        }
    }
}
