/*
 * Gives keys, gamepad buttons and half axes one common form, so that calling code can read, store
 * and show them alike. Kind selects how Code is cast: to a KeyCode, a GamepadButton or a
 * GamepadAxis, with the axis direction held in Kind. The state is not stored but asked of
 * DeviceInput at each read, so it changes with DeviceInput.BeginFrame. ToString and TryParse form
 * a pair for saving, while DisplayName is for reading only and cannot be parsed back.
 */
using System.Globalization;

namespace Contrail.Engine;

/// <summary>
/// One physical control an action is bound to. Its text form (<c>Key:Space</c>, <c>Pad:FaceDown</c>,
/// <c>Axis:LeftX+</c>) is what the preferences keep; <see cref="DisplayName"/> is what a player reads.
/// </summary>
public readonly record struct InputBinding(InputBindingKind Kind, int Code)
{
    /// <summary>An axis counts as pressed beyond this deflection.</summary>
    public const float AXIS_THRESHOLD = 0.5f;

    /// <summary>
    /// Counts as empty only while InputBindingKind.None is that enum's zero value, since default
    /// zeroes both fields.
    /// </summary>
    public static InputBinding None => default;

    /// <summary>
    /// Passing KeyCode.None still gives a binding of kind Key, for which IsNone is false; use None
    /// for an empty binding.
    /// </summary>
    public static InputBinding Of(KeyCode key) => new(InputBindingKind.Key, (int)key);

    public static InputBinding Of(GamepadButton button) => new(InputBindingKind.GamepadButton, (int)button);

    /// <summary>
    /// The two directions of an axis share a Code and differ in Kind, so they compare as different
    /// bindings and can serve two actions.
    /// </summary>
    public static InputBinding Of(GamepadAxis axis, bool positive) =>
        new(positive ? InputBindingKind.AxisPositive : InputBindingKind.AxisNegative, (int)axis);

    public bool IsNone => Kind == InputBindingKind.None;

    public bool IsGamepad => Kind is InputBindingKind.GamepadButton or InputBindingKind.AxisPositive or InputBindingKind.AxisNegative;

    /// <summary>How far the control is pressed, 0 … 1.</summary>
    public float Value => Kind switch
    {
        InputBindingKind.Key => DeviceInput.GetKey((KeyCode)Code) ? 1f : 0f,
        InputBindingKind.GamepadButton => DeviceInput.GetGamepadButton((GamepadButton)Code) ? 1f : 0f,
        InputBindingKind.AxisPositive => Math.Max(0f, DeviceInput.GetGamepadAxis((GamepadAxis)Code)),
        InputBindingKind.AxisNegative => Math.Max(0f, -DeviceInput.GetGamepadAxis((GamepadAxis)Code)),
        _ => 0f,
    };

    /// <summary>
    /// A deflection of exactly 0.5 already counts. A trigger runs from −1 to 1, so its positive
    /// binding is held from three quarters of its travel.
    /// </summary>
    public bool IsHeld => Value >= AXIS_THRESHOLD;

    /// <summary>True in the frame a key or button goes down (axes: never; they are read as held).</summary>
    public bool WasPressed => Kind switch
    {
        InputBindingKind.Key => DeviceInput.GetKeyDown((KeyCode)Code),
        InputBindingKind.GamepadButton => DeviceInput.GetGamepadButtonDown((GamepadButton)Code),
        _ => false,
    };

    /// <summary>
    /// Writes enum member names, not numbers, so renaming a member makes preferences saved under
    /// the old name unreadable to TryParse.
    /// </summary>
    public override string ToString() => Kind switch
    {
        InputBindingKind.Key => "Key:" + (KeyCode)Code,
        InputBindingKind.GamepadButton => "Pad:" + (GamepadButton)Code,
        InputBindingKind.AxisPositive => "Axis:" + (GamepadAxis)Code + "+",
        InputBindingKind.AxisNegative => "Axis:" + (GamepadAxis)Code + "-",
        _ => "None",
    };

    /// <summary>Reads the text form; false for anything else (an unknown key name, a damaged preference).</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        // Set first so that every failing path hands back None. The text "None" also ends in
        // false, with the same empty binding.
        binding = None;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var t = text.Trim();
        // Names are case-sensitive: "Key:Space" parses, "Key:space" does not. IsDefined alone
        // would let "Key:" plus a defined number through, which is why IsNumeric is asked as well.
        if (t.StartsWith("Key:", StringComparison.Ordinal) && Enum.TryParse<KeyCode>(t[4..], false, out var key)
            && Enum.IsDefined(key) && key != KeyCode.None && !IsNumeric(t[4..]))
        {
            binding = Of(key);
            return true;
        }
        if (t.StartsWith("Pad:", StringComparison.Ordinal) && Enum.TryParse<GamepadButton>(t[4..], false, out var button)
            && Enum.IsDefined(button) && button != GamepadButton.None && !IsNumeric(t[4..]))
        {
            binding = Of(button);
            return true;
        }
        // "Axis:" takes five characters and the sign one, so a length above 6 leaves at least one
        // for the name. "Axis:LeftX+" yields "LeftX" and the positive direction. No None check is
        // needed, as value 0 is LeftX, a real axis.
        if (t.StartsWith("Axis:", StringComparison.Ordinal) && t.Length > 6 && t[^1] is '+' or '-'
            && Enum.TryParse<GamepadAxis>(t[5..^1], false, out var axis) && Enum.IsDefined(axis) && !IsNumeric(t[5..^1]))
        {
            binding = Of(axis, t[^1] == '+');
            return true;
        }
        return false;
    }

    // Enum parsing also takes numbers; the text form only ever names the member.
    private static bool IsNumeric(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>A short name for menus and key hints: "Space", "Left", "Pad A", "Left stick ←".</summary>
    public string DisplayName => Kind switch
    {
        InputBindingKind.Key => KeyName((KeyCode)Code),
        InputBindingKind.GamepadButton => ButtonName((GamepadButton)Code),
        InputBindingKind.AxisPositive or InputBindingKind.AxisNegative => AxisName((GamepadAxis)Code, Kind == InputBindingKind.AxisPositive),
        _ => "—",
    };

    /// <summary>
    /// The digit arms subtract the first key of their range, so they rely on consecutive values:
    /// Alpha0 + 7 gives "7", Keypad0 + 7 gives "Num 7". Keys without an arm, such as letters, show
    /// their member name.
    /// </summary>
    private static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)key - (int)KeyCode.Alpha0).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num " + ((int)key - (int)KeyCode.Keypad0).ToString(CultureInfo.InvariantCulture),
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.KeypadEnter => "Num Enter",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.Minus => "-",
        KeyCode.Equal => "=",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Apostrophe => "'",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\",
        KeyCode.BackQuote => "`",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        _ => key.ToString(),
    };

    /// <summary>
    /// Labels follow position, so FaceDown reads "Pad A" whatever is printed on the player's own
    /// pad.
    /// </summary>
    private static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "Pad A",
        GamepadButton.FaceRight => "Pad B",
        GamepadButton.FaceLeft => "Pad X",
        GamepadButton.FaceUp => "Pad Y",
        GamepadButton.DPadUp => "D-pad Up",
        GamepadButton.DPadDown => "D-pad Down",
        GamepadButton.DPadLeft => "D-pad Left",
        GamepadButton.DPadRight => "D-pad Right",
        GamepadButton.LeftShoulder => "Pad LB",
        GamepadButton.RightShoulder => "Pad RB",
        GamepadButton.LeftTrigger => "Pad LT",
        GamepadButton.RightTrigger => "Pad RT",
        GamepadButton.Select => "Pad Back",
        GamepadButton.Start => "Pad Start",
        GamepadButton.Guide => "Pad Home",
        GamepadButton.LeftStick => "Pad L3",
        GamepadButton.RightStick => "Pad R3",
        _ => button.ToString(),
    };

    /// <summary>
    /// Positive Y is down, hence the down arrow for it. Triggers ignore the direction and share
    /// their label with the trigger buttons, so two different bindings can both read "Pad LT".
    /// </summary>
    private static string AxisName(GamepadAxis axis, bool positive) => axis switch
    {
        GamepadAxis.LeftX => positive ? "Left stick →" : "Left stick ←",
        GamepadAxis.LeftY => positive ? "Left stick ↓" : "Left stick ↑",
        GamepadAxis.RightX => positive ? "Right stick →" : "Right stick ←",
        GamepadAxis.RightY => positive ? "Right stick ↓" : "Right stick ↑",
        GamepadAxis.LeftTrigger => "Pad LT",
        _ => "Pad RT",
    };
}
