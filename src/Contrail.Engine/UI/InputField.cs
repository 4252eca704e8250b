/*
 * Keeps the text of a one-line entry and edits it every frame while the field has focus. A click
 * reaches Focus through OnClicked and registers the field in UISystem.FocusedInput; Update then
 * feeds typed characters and Backspace through Value, which cuts, stores, redraws and notifies.
 * Enter raises Submitted and then calls Unfocus, which raises EndEdit; UISystem calls Unfocus too
 * when a press lands elsewhere.
 */
namespace Contrail.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters are appended, Backspace deletes, Enter
/// (or a click elsewhere) ends the edit.
/// </summary>
public sealed class InputField : Selectable
{
    private string mText = "";

    /// <summary>Shows the entered text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>
    /// Zero or less means no limit. It is applied when Value is set, so lowering it leaves the
    /// present text as it is.
    /// </summary>
    public int CharacterLimit { get; set; } = 32;

    public bool IsFocused { get; private set; }

    public event Action<string>? ValueChanged;

    public event Action<string>? EndEdit;

    /// <summary>Raised when Enter is pressed in the focused field, before it loses focus.</summary>
    public event Action<string>? Submitted;

    public string Value
    {
        get => mText;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
            {
                v = v[..CharacterLimit];
            }
            // Compared after the cut: with a limit of 3, "abc" plus "d" is "abc" again, so typing
            // at the limit raises no event.
            if (v == mText)
            {
                return;
            }
            mText = v;
            Refresh();
            ValueChanged?.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        mText = value ?? "";
        Refresh();
    }

    public void Focus()
    {
        IsFocused = true;
        UISystem.FocusedInput = this;
    }

    public void Unfocus()
    {
        // Keeps EndEdit to one call per edit, even if a Submitted handler has already unfocused
        // the field.
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        if (UISystem.FocusedInput == this)
        {
            UISystem.FocusedInput = null;
        }
        Refresh();
        EndEdit?.Invoke(mText);
    }

    protected override void OnClicked() => Focus();

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }
        foreach (var ch in DeviceInput.TypedCharacters)
        {
            if (!char.IsControl(ch))
            {
                Value = mText + ch;
            }
        }
        if (DeviceInput.GetKeyDown(KeyCode.Backspace) && mText.Length > 0)
        {
            Value = mText[..^1];
        }
        if (DeviceInput.GetKeyDown(KeyCode.Return) || DeviceInput.GetKeyDown(KeyCode.KeypadEnter))
        {
            Submitted?.Invoke(mText);
            Unfocus();
        }
        // Runs even when nothing was typed, since the caret blinks with time.
        Refresh();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            // The caret changes every half second: at 1.2 s the product truncates to 2 (shown), at
            // 1.7 s to 3 (hidden).
            var caret = IsFocused && ((int)(Time.UnscaledNow * 2f) % 2 == 0) ? "|" : "";
            TextComponent.Value = mText + caret;
        }
        Placeholder?.GameObject.SetActive(mText.Length == 0 && !IsFocused);
    }
}
