using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The on-screen steering and fire buttons: the flags their press and release set, which the local input
/// reads, and the mine button, shown while the local plane carries mines. On a desktop they stay out of sight
/// and out of the mouse's way until the screen is touched (or the settings show them always); a touch presses
/// them even while unseen, and shows them from then on.
/// </summary>
public sealed class OnScreenControls : HudElement
{
    private bool mUp;
    private bool mDown;
    private bool mFire;
    private bool mFire2;
    private bool mCarrying;
    private bool? mShown;

    /// <summary>The mine button.</summary>
    public GameObject? SecondaryFireButton { get; set; }

    /// <summary>The touch buttons: steering, fire, mine and radio.</summary>
    public List<Button> TouchButtons { get; } = [];

    /// <summary>The local plane carries a mine (the mine button or its key hint shows).</summary>
    public bool CarriesMine => mCarrying;

    /// <summary>Whether the touch buttons are drawn (and the mouse can press them).</summary>
    public bool AreTouchButtonsShown => mShown ?? false;

    protected override void Update() => ApplyVisibility();

    private void ApplyVisibility()
    {
        var shown = GameSettings.TouchButtonsShown;
        if (mShown == shown)
        {
            return;
        }
        mShown = shown;
        foreach (var button in TouchButtons)
        {
            button.TouchOnly = !shown;
            foreach (var graphic in button.GameObject.GetComponentsInChildren<Graphic>(true))
            {
                graphic.Enabled = shown;
            }
        }
    }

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
        mCarrying = enabled;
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
