namespace Contrail.Engine;

/// <summary>An on/off switch; a click flips it and shows or hides its check mark.</summary>
public sealed class Toggle : Selectable
{
    private bool mIsOn;

    /// <summary>Shown while on.</summary>
    public GameObject? Checkmark { get; set; }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => mIsOn;
        set
        {
            if (mIsOn == value)
            {
                return;
            }
            mIsOn = value;
            Checkmark?.SetActive(value);
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        mIsOn = value;
        Checkmark?.SetActive(value);
    }

    protected internal override void Start() => Checkmark?.SetActive(mIsOn);

    protected override void OnClicked() => IsOn = !IsOn;
}
