using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The on-screen steering and fire buttons: the flags their press and release set, which the local input
/// reads, and the mine button, shown while the local plane carries mines.
/// </summary>
public sealed class OnScreenControls : HudElement
{
    private bool mUp;
    private bool mDown;
    private bool mFire;
    private bool mFire2;

    /// <summary>The mine button.</summary>
    public GameObject? SecondaryFireButton { get; set; }

    public bool Up => mUp;

    public bool Down => mDown;

    public bool Fire => mFire;

    public bool Fire2 => mFire2;

    /// <summary>Control handlers, bound to the buttons' press and release.</summary>
    public void OnUpDown() => mUp = true;

    public void OnUpUp() => mUp = false;

    public void OnDownDown() => mDown = true;

    public void OnDownUp() => mDown = false;

    public void OnFireDown() => mFire = true;

    public void OnFireUp() => mFire = false;

    public void OnFire2Down() => mFire2 = true;

    public void OnFire2Up() => mFire2 = false;

    /// <summary>Shows or hides the mine button; hiding it also lets go of secondary fire.</summary>
    public void SetSecondaryFireButton(bool enabled)
    {
        if (SecondaryFireButton is null || SecondaryFireButton.ActiveSelf == enabled)
        {
            return;
        }
        SecondaryFireButton.SetActive(enabled);
        if (!enabled)
        {
            mFire2 = false;
        }
    }
}
