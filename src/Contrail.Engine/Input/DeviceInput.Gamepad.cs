/*
 * Builds one gamepad state per frame from three sources: simulated input, presses latched between
 * frames, and the live device. LatchGamepad runs from PollDevices and only collects buttons;
 * BeginGamepadFrame, the last step of BeginFrame, merges everything into mPadDown and mPadAxes,
 * which the getters read. Simulated input therefore shows up only after the next BeginFrame.
 * Headless, the device is skipped and the simulated state alone decides.
 */
using Raylib_cs;

namespace Contrail.Engine;

// The first connected gamepad: buttons with the same between-frames latch as keys, and the axes.
public static partial class DeviceInput
{
    /// <summary>Gamepads the window library numbers; the first connected one is read.</summary>
    public const int MAX_GAMEPADS = 4;

    private static readonly GamepadButton[] mAllButtons = Enum.GetValues<GamepadButton>();
    private static readonly HashSet<GamepadButton> mPadDown = new();
    /// <summary>
    /// The buttons down in the frame before; a press is a button in mPadDown that is missing here.
    /// </summary>
    private static readonly HashSet<GamepadButton> mPadPrevious = new();
    private static readonly HashSet<GamepadButton> mPadSimulated = new();
    /// <summary>
    /// Filled by any number of polls between two frames, then emptied once BeginGamepadFrame has
    /// merged it.
    /// </summary>
    private static readonly HashSet<GamepadButton> mPadLatched = new();
    private static readonly List<GamepadButton> mPadPressedThisFrame = new();
    /// <summary>
    /// Indexed by the GamepadAxis value, 0 to 5, so the length must grow with that enum.
    /// </summary>
    private static readonly float[] mPadAxes = new float[6];
    private static readonly float[] mPadSimulatedAxes = new float[6];
    private static bool mPadSimulatedConnected;

    /// <summary>True while a gamepad is connected (or a test simulates one).</summary>
    public static bool GamepadConnected { get; private set; }

    /// <summary>The connected gamepad's name, or "" without one.</summary>
    public static string GamepadName { get; private set; } = "";

    /// <summary>Gamepad buttons that went down this frame (for rebinding).</summary>
    public static IReadOnlyList<GamepadButton> GamepadButtonsPressedThisFrame => mPadPressedThisFrame;

    public static bool GetGamepadButton(GamepadButton button) => mPadDown.Contains(button);

    public static bool GetGamepadButtonDown(GamepadButton button) => mPadDown.Contains(button) && !mPadPrevious.Contains(button);

    /// <summary>The axis of the first gamepad, −1 … 1; 0 without a gamepad.</summary>
    public static float GetGamepadAxis(GamepadAxis axis) => mPadAxes[(int)axis];

    public static void SimulateGamepadButton(GamepadButton button, bool down)
    {
        // Even a simulated release marks a pad as connected, and it stays so until ResetGamepad.
        mPadSimulatedConnected = true;
        if (down)
        {
            mPadSimulated.Add(button);
        }
        else
        {
            mPadSimulated.Remove(button);
        }
    }

    public static void SimulateGamepadAxis(GamepadAxis axis, float value)
    {
        mPadSimulatedConnected = true;
        mPadSimulatedAxes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }

    private static void ResetGamepad()
    {
        mPadDown.Clear();
        mPadPrevious.Clear();
        mPadSimulated.Clear();
        mPadLatched.Clear();
        mPadPressedThisFrame.Clear();
        Array.Clear(mPadAxes);
        Array.Clear(mPadSimulatedAxes);
        mPadSimulatedConnected = false;
        GamepadConnected = false;
        GamepadName = "";
    }

    /// <summary>
    /// Gives the lowest connected index, or −1. It is asked again at each poll and frame, so
    /// unplugging pad 0 hands over to the next one.
    /// </summary>
    private static int FirstGamepad()
    {
        for (var i = 0; i < MAX_GAMEPADS; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                return i;
            }
        }
        return -1;
    }

    private static void LatchGamepad()
    {
        var pad = FirstGamepad();
        if (pad < 0)
        {
            return;
        }
        foreach (var b in mAllButtons)
        {
            if (b != GamepadButton.None && Raylib.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)(int)b))
            {
                mPadLatched.Add(b);
            }
        }
    }

    private static void BeginGamepadFrame()
    {
        // The old down set must be copied before it is cleared, or held buttons would read as
        // newly pressed.
        mPadPrevious.Clear();
        mPadPrevious.UnionWith(mPadDown);
        mPadDown.Clear();
        mPadDown.UnionWith(mPadSimulated);
        mPadDown.UnionWith(mPadLatched);
        mPadLatched.Clear();
        // Overwriting the whole array also drops last frame's device readings, so an unplugged
        // stick does not stay deflected.
        Array.Copy(mPadSimulatedAxes, mPadAxes, mPadAxes.Length);
        GamepadConnected = mPadSimulatedConnected;
        if (!EngineHost.IsHeadless)
        {
            var pad = FirstGamepad();
            if (pad >= 0)
            {
                GamepadConnected = true;
                GamepadName = Raylib.GetGamepadName_(pad);
                foreach (var b in mAllButtons)
                {
                    if (b != GamepadButton.None && Raylib.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)(int)b))
                    {
                        mPadDown.Add(b);
                    }
                }
                // Device axes replace the simulated ones, while device buttons add to them. A pad
                // reporting 4 axes leaves entries 4 and 5 at their simulated values.
                var count = Math.Min(Raylib.GetGamepadAxisCount(pad), mPadAxes.Length);
                for (var i = 0; i < count; i++)
                {
                    mPadAxes[i] = Math.Clamp(Raylib.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)i), -1f, 1f);
                }
            }
            else
            {
                GamepadName = "";
            }
        }
        // Runs after all sources are merged, so a latched tap is listed here too. A button held
        // for three frames is listed only in the first.
        mPadPressedThisFrame.Clear();
        foreach (var b in mPadDown)
        {
            if (!mPadPrevious.Contains(b))
            {
                mPadPressedThisFrame.Add(b);
            }
        }
    }
}
