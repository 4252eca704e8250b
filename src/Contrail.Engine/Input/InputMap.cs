using System.Text;

namespace Contrail.Engine;

/// <summary>
/// Named actions and the controls bound to them: keys, gamepad buttons and axis directions, several per action.
/// An action is held while any of its controls is; a control belongs to one action at a time, so binding it
/// to another takes it away from the first. The bindings read and write a one-line text form for the
/// preferences; a damaged or partial text keeps the defaults for what it does not name well.
/// </summary>
public sealed class InputMap
{
    private readonly List<string> mActions = [];
    private readonly Dictionary<string, List<InputBinding>> mBindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputBinding[]> mDefaults = new(StringComparer.Ordinal);

    /// <summary>The actions in the order they were defined.</summary>
    public IReadOnlyList<string> Actions => mActions;

    /// <summary>Adds an action with its default controls (a control already used by an earlier action is skipped).</summary>
    public InputMap Define(string action, params InputBinding[] defaults)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(action);
        if (action.IndexOfAny(['=', ';', ',']) >= 0)
        {
            throw new ArgumentException("action names hold no '=', ';' or ','", nameof(action));
        }
        if (mBindings.ContainsKey(action))
        {
            throw new ArgumentException($"action '{action}' is defined twice", nameof(action));
        }
        mActions.Add(action);
        mDefaults[action] = defaults;
        mBindings[action] = [];
        AddDefaults(action);
        return this;
    }

    // An action's default controls, less those an earlier action already holds.
    private void AddDefaults(string action)
    {
        foreach (var binding in mDefaults[action])
        {
            if (!binding.IsNone && FindOwner(binding) is null)
            {
                mBindings[action].Add(binding);
            }
        }
    }

    public IReadOnlyList<InputBinding> Bindings(string action) => mBindings[action];

    public IReadOnlyList<InputBinding> Defaults(string action) => mDefaults[action];

    /// <summary>True while any control of the action is held (an axis beyond half way).</summary>
    public bool IsHeld(string action)
    {
        foreach (var binding in mBindings[action])
        {
            if (binding.IsHeld)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True in the frame a key or button of the action went down while none of its other controls was held.</summary>
    public bool WasPressed(string action)
    {
        var pressed = false;
        foreach (var binding in mBindings[action])
        {
            if (binding.WasPressed)
            {
                pressed = true;
            }
            else if (binding.IsHeld)
            {
                return false;
            }
        }
        return pressed;
    }

    /// <summary>The strongest deflection of the action's controls, 0 … 1.</summary>
    public float Value(string action)
    {
        var value = 0f;
        foreach (var binding in mBindings[action])
        {
            value = Math.Max(value, binding.Value);
        }
        return value;
    }

    /// <summary>The first keyboard control of the action, or none (for key hints).</summary>
    public InputBinding FirstKey(string action) => mBindings[action].Find(b => b.Kind == InputBindingKind.Key);

    /// <summary>The first gamepad control of the action, or none.</summary>
    public InputBinding FirstGamepad(string action) => mBindings[action].Find(b => b.IsGamepad);

    /// <summary>The action a control is bound to, or null.</summary>
    public string? FindOwner(InputBinding binding)
    {
        foreach (var action in mActions)
        {
            if (mBindings[action].Contains(binding))
            {
                return action;
            }
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="binding"/> the action's keyboard control (or gamepad control, by the binding's
    /// kind), replacing the first of that kind; the action that held the control before loses it, and its name
    /// is returned (null when none did).
    /// </summary>
    public string? Rebind(string action, InputBinding binding)
    {
        var list = mBindings[action];
        if (binding.IsNone)
        {
            return null;
        }
        var owner = FindOwner(binding);
        if (owner == action)
        {
            return null;
        }
        if (owner is not null)
        {
            mBindings[owner].Remove(binding);
        }
        var index = list.FindIndex(b => b.IsGamepad == binding.IsGamepad);
        if (index >= 0)
        {
            list[index] = binding;
        }
        else
        {
            list.Add(binding);
        }
        return owner;
    }

    public void ResetToDefaults()
    {
        foreach (var action in mActions)
        {
            mBindings[action].Clear();
        }
        foreach (var action in mActions)
        {
            AddDefaults(action);
        }
    }

    /// <summary>"action=Key:A,Pad:FaceDown;action2=…" with every action.</summary>
    public string Serialize()
    {
        var text = new StringBuilder();
        foreach (var action in mActions)
        {
            if (text.Length > 0)
            {
                text.Append(';');
            }
            text.Append(action).Append('=').AppendJoin(',', mBindings[action]);
        }
        return text.ToString();
    }

    /// <summary>
    /// Takes the bindings of a text written by <see cref="Serialize"/>: actions it names get its controls,
    /// others keep theirs. Unknown actions and controls are skipped and counted in the returned problem text.
    /// </summary>
    public bool Load(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }
        var skipped = 0;
        var parsed = new Dictionary<string, List<InputBinding>>(StringComparer.Ordinal);
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            var action = eq < 0 ? part.Trim() : part[..eq].Trim();
            if (eq < 0 || !mBindings.ContainsKey(action) || parsed.ContainsKey(action))
            {
                skipped++;
                continue;
            }
            var list = new List<InputBinding>();
            foreach (var item in part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (InputBinding.TryParse(item, out var binding) && !list.Contains(binding))
                {
                    list.Add(binding);
                }
                else
                {
                    skipped++;
                }
            }
            parsed[action] = list;
        }
        foreach (var (action, list) in parsed)
        {
            mBindings[action].Clear();
        }
        foreach (var (action, list) in parsed)
        {
            foreach (var binding in list)
            {
                if (FindOwner(binding) is { } owner)
                {
                    // The same control named twice: the action read first keeps it.
                    if (parsed.ContainsKey(owner))
                    {
                        skipped++;
                        continue;
                    }
                    mBindings[owner].Remove(binding);
                }
                mBindings[action].Add(binding);
            }
        }
        if (skipped > 0)
        {
            problem = $"{skipped} unreadable part(s) of the key bindings were skipped";
        }
        return skipped == 0;
    }

    /// <summary>
    /// The control the player pressed this frame, for rebinding: the first key that went down, else the first
    /// gamepad button, else a stick or trigger pushed beyond the threshold. False when nothing was pressed.
    /// </summary>
    public static bool TryCapture(out InputBinding binding)
    {
        binding = InputBinding.None;
        if (DeviceInput.KeysPressedThisFrame.Count > 0)
        {
            binding = InputBinding.Of(DeviceInput.KeysPressedThisFrame[0]);
            return true;
        }
        if (DeviceInput.GamepadButtonsPressedThisFrame.Count > 0)
        {
            binding = InputBinding.Of(DeviceInput.GamepadButtonsPressedThisFrame[0]);
            return true;
        }
        foreach (var axis in Enum.GetValues<GamepadAxis>())
        {
            var v = DeviceInput.GetGamepadAxis(axis);
            // Triggers rest at −1 on some pads; only a press towards +1 counts for them.
            var isTrigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
            if (v > 0.7f || (!isTrigger && v < -0.7f))
            {
                binding = InputBinding.Of(axis, v > 0f);
                return true;
            }
        }
        return false;
    }
}
