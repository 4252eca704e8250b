using System.Globalization;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The player's controls: every action of a match and of its menus with its default keys and gamepad
/// controls, in one <see cref="InputMap"/> that the settings rebind and the preferences keep.
/// </summary>
public static class GameControls
{
    public const string TURN_LEFT = "turnLeft";
    public const string TURN_RIGHT = "turnRight";
    public const string FIRE = "fire";
    public const string MINE = "mine";
    public const string RADIO = "radio";
    public const string RADIO_PREVIOUS = "radioPrevious";
    public const string RADIO_NEXT = "radioNext";
    public const string MENU = "menu";
    public const string CONTROLS_CARD = "controlsCard";
    public const string SCOREBOARD = "scoreboard";

    /// <summary>Actions "radio1" … "radio12" send the radio messages in the order the radio panel shows them.</summary>
    public const string RADIO_MESSAGE_PREFIX = "radio";

    private static InputMap? mMap;

    /// <summary>The radio messages a player can send, in panel and number-key order.</summary>
    public static IReadOnlyList<RadioMessage> SendableRadioMessages { get; } =
        Enum.GetValues<RadioMessage>().Where(m => m != RadioMessage.Empty).ToArray();

    // Made once: the local input asks for every one of them each frame.
    private static readonly string[] mRadioMessageActions = Enumerable.Range(1, SendableRadioMessages.Count)
        .Select(n => RADIO_MESSAGE_PREFIX + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The bindings in use, read from the preferences on first use.</summary>
    public static InputMap Map
    {
        get
        {
            if (mMap is null)
            {
                mMap = CreateDefault();
                if (!mMap.Load(PlayerPrefsHelper.KeyBindings, out var problem))
                {
                    Log.Error("key bindings: " + problem);
                }
            }
            return mMap;
        }
    }

    /// <summary>The action that sends radio message <paramref name="number"/> (1 for the first).</summary>
    public static string RadioMessageAction(int number) =>
        number >= 1 && number <= mRadioMessageActions.Length
            ? mRadioMessageActions[number - 1]
            : RADIO_MESSAGE_PREFIX + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the settings show for an action.</summary>
    public static string Caption(string action) => action switch
    {
        TURN_LEFT => "Turn left (counterclockwise)",
        TURN_RIGHT => "Turn right (clockwise)",
        FIRE => "Fire",
        MINE => "Drop mine",
        RADIO => "Radio panel",
        RADIO_PREVIOUS => "Radio: previous message",
        RADIO_NEXT => "Radio: next message",
        MENU => "Match menu / pause",
        CONTROLS_CARD => "Show controls",
        SCOREBOARD => "Scores (hold)",
        _ when action.StartsWith(RADIO_MESSAGE_PREFIX, StringComparison.Ordinal)
            && int.TryParse(action.AsSpan(RADIO_MESSAGE_PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && n >= 1 && n <= SendableRadioMessages.Count => "Radio: " + RadioMessages.RadioMessageToString(SendableRadioMessages[n - 1]),
        _ => action,
    };

    /// <summary>The first key of an action as a hint ("Space"), or "" when it has none.</summary>
    public static string KeyHint(string action) => Map.FirstKey(action) is { IsNone: false } key ? key.DisplayName : "";

    /// <summary>The hint for the current device: the gamepad's control while one is connected, else the key.</summary>
    public static string Hint(string action)
    {
        if (DeviceInput.GamepadConnected && Map.FirstGamepad(action) is { IsNone: false } pad)
        {
            return pad.DisplayName;
        }
        return KeyHint(action);
    }

    /// <summary>Stores the bindings in the preferences.</summary>
    public static void Save() => PlayerPrefsHelper.KeyBindings = Map.Serialize();

    /// <summary>Forgets the loaded bindings (tests, a reset of the preferences).</summary>
    internal static void Reload() => mMap = null;

    public static InputMap CreateDefault()
    {
        var map = new InputMap()
            .Define(TURN_LEFT, InputBinding.Of(KeyCode.LeftArrow), InputBinding.Of(KeyCode.A), InputBinding.Of(GamepadButton.DPadLeft),
                InputBinding.Of(GamepadAxis.LeftX, false))
            .Define(TURN_RIGHT, InputBinding.Of(KeyCode.RightArrow), InputBinding.Of(KeyCode.D), InputBinding.Of(GamepadButton.DPadRight),
                InputBinding.Of(GamepadAxis.LeftX, true))
            .Define(FIRE, InputBinding.Of(KeyCode.Space), InputBinding.Of(GamepadButton.FaceDown), InputBinding.Of(GamepadButton.RightTrigger))
            .Define(MINE, InputBinding.Of(KeyCode.E), InputBinding.Of(KeyCode.LeftShift), InputBinding.Of(GamepadButton.FaceRight),
                InputBinding.Of(GamepadButton.LeftTrigger))
            .Define(RADIO, InputBinding.Of(KeyCode.R), InputBinding.Of(GamepadButton.FaceUp))
            .Define(RADIO_PREVIOUS, InputBinding.Of(GamepadButton.LeftShoulder))
            .Define(RADIO_NEXT, InputBinding.Of(GamepadButton.RightShoulder))
            .Define(MENU, InputBinding.Of(KeyCode.Escape), InputBinding.Of(KeyCode.P), InputBinding.Of(GamepadButton.Start))
            .Define(CONTROLS_CARD, InputBinding.Of(KeyCode.F1), InputBinding.Of(GamepadButton.Select))
            .Define(SCOREBOARD, InputBinding.Of(KeyCode.Tab), InputBinding.Of(GamepadButton.RightStick));
        KeyCode[] numbers =
        [
            KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6,
            KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0, KeyCode.Minus, KeyCode.Equal,
        ];
        for (var i = 0; i < SendableRadioMessages.Count; i++)
        {
            map.Define(RadioMessageAction(i + 1), InputBinding.Of(i < numbers.Length ? numbers[i] : KeyCode.None));
        }
        return map;
    }
}
