using System.Numerics;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// Keys, the "Horizontal" axis (Left/A −1, Right/D +1), the back key (Escape), the mouse, touches and the
/// first connected gamepad. In headless mode nothing is read from a device; tests drive the state through the
/// Simulate methods.
/// </summary>
/// <remarks>
/// The window library keeps only the state at the moment it polls, so a key or button pressed and released
/// between two polls would never read as down. The engine therefore polls again between a frame's phases
/// (updates, the 3D pass, the UI pass) and every millisecond while it waits for the next frame, and a press
/// seen in any poll (or in the library's queue of pressed keys) counts as down for the whole next frame: a
/// click or key press longer than the longest of those gaps, and any key press at all, is seen exactly once.
/// </remarks>
public static partial class DeviceInput
{
    /// <summary>The mouse's pointer id.</summary>
    public const int MOUSE_ID = -1;

    private static readonly HashSet<KeyCode> mDown = new();
    private static readonly HashSet<KeyCode> mPrevious = new();
    private static readonly HashSet<KeyCode> mSimulated = new();
    private static readonly HashSet<KeyCode> mLatched = new();
    private static readonly HashSet<KeyCode> mQueuedPresses = new();
    private static readonly HashSet<KeyCode> mPressedNow = new();
    private static readonly List<KeyCode> mPressedThisFrame = new();
    private static readonly Dictionary<int, Vector2> mSimulatedPointers = new();
    private static readonly Dictionary<int, Vector2> mLatchedPointers = new();
    private static readonly Dictionary<int, Vector2> mPreviousPointers = new();
    private static readonly List<Pointer> mPointers = new();
    private static readonly List<char> mTyped = new();
    private static readonly List<char> mPendingTyping = new();
    private static readonly KeyCode[] mAllKeys = Enum.GetValues<KeyCode>();
    private static readonly HashSet<KeyCode> mKnownKeys = new(mAllKeys);

    /// <summary>Pointers of this frame, including ones released this frame.</summary>
    public static IReadOnlyList<Pointer> Pointers => mPointers;

    /// <summary>Characters typed this frame, for input fields.</summary>
    public static IReadOnlyList<char> TypedCharacters => mTyped;

    /// <summary>Keys that went down this frame, in no particular order (for rebinding).</summary>
    public static IReadOnlyList<KeyCode> KeysPressedThisFrame => mPressedThisFrame;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>True in a frame in which a touch (not the mouse) is down or went down.</summary>
    public static bool TouchSeen { get; private set; }

    public static bool GetKey(KeyCode key) => mDown.Contains(key);

    /// <summary>True in the frame a key went down, also when it had been tapped in the frame before.</summary>
    public static bool GetKeyDown(KeyCode key) => mPressedNow.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !mDown.Contains(key) && mPrevious.Contains(key);

    /// <summary>True in the frame the back key (Escape) goes down.</summary>
    public static bool BackPressed => GetKeyDown(KeyCode.Escape);

    /// <summary>"Horizontal": −1 for Left or A, +1 for Right or D, 0 for both or none. Other names read 0.</summary>
    public static float GetAxis(string name)
    {
        if (name != "Horizontal")
        {
            return 0f;
        }
        var v = 0f;
        if (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A))
        {
            v -= 1f;
        }
        if (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D))
        {
            v += 1f;
        }
        return v;
    }

    public static float GetAxisRaw(string name) => GetAxis(name);

    /// <summary>Characters that read as typed in the next frame (headless tests of input fields).</summary>
    public static void SimulateTyping(string text) => mPendingTyping.AddRange(text);

    public static void SimulateKey(KeyCode key, bool down)
    {
        if (down)
        {
            mSimulated.Add(key);
        }
        else
        {
            mSimulated.Remove(key);
        }
    }

    /// <summary>A key pressed and released again before the next frame, as a very quick key press is.</summary>
    public static void SimulateKeyTap(KeyCode key)
    {
        mLatched.Add(key);
        mQueuedPresses.Add(key);
    }

    /// <summary>Puts a simulated touch (or the mouse with id −1) down at a pixel position, or moves it.</summary>
    public static void SimulatePointerDown(int id, Vector2 position) => mSimulatedPointers[id] = position;

    public static void SimulatePointerUp(int id) => mSimulatedPointers.Remove(id);

    /// <summary>A pointer pressed and released again before the next frame, as a very short click is.</summary>
    public static void SimulateTap(int id, Vector2 position) => mLatchedPointers[id] = position;

    internal static void Reset()
    {
        mDown.Clear();
        mPrevious.Clear();
        mSimulated.Clear();
        mLatched.Clear();
        mQueuedPresses.Clear();
        mPressedNow.Clear();
        mPressedThisFrame.Clear();
        mSimulatedPointers.Clear();
        mLatchedPointers.Clear();
        mPreviousPointers.Clear();
        mPointers.Clear();
        mTyped.Clear();
        mPendingTyping.Clear();
        TouchSeen = false;
        ResetGamepad();
    }

    /// <summary>
    /// Polls the window library outside the frame's own poll and keeps every key, mouse button and character
    /// seen, so that what is pressed and released before the next frame still counts.
    /// </summary>
    internal static void PollDevices()
    {
        if (EngineHost.IsHeadless)
        {
            return;
        }
        Raylib.PollInputEvents();
        TakeDeviceQueues();
        foreach (var k in mAllKeys)
        {
            if (k != KeyCode.None && Raylib.IsKeyDown((KeyboardKey)(int)k))
            {
                mLatched.Add(k);
            }
        }
        if (Raylib.GetTouchPointCount() == 0 && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            mLatchedPointers[MOUSE_ID] = Raylib.GetMousePosition();
        }
        LatchGamepad();
    }

    // The library clears its queues of pressed keys and typed characters at every poll; they are read first.
    private static void TakeDeviceQueues()
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (mKnownKeys.Contains((KeyCode)key))
            {
                mLatched.Add((KeyCode)key);
                mQueuedPresses.Add((KeyCode)key);
            }
        }
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 0x10000)
            {
                mPendingTyping.Add((char)ch);
            }
        }
    }

    internal static void BeginFrame()
    {
        mPrevious.Clear();
        mPrevious.UnionWith(mDown);
        mDown.Clear();
        mDown.UnionWith(mSimulated);
        var current = new Dictionary<int, Vector2>(mSimulatedPointers);
        TouchSeen = false;
        if (!EngineHost.IsHeadless)
        {
            TakeDeviceQueues();
            foreach (var k in mAllKeys)
            {
                if (k != KeyCode.None && Raylib.IsKeyDown((KeyboardKey)(int)k))
                {
                    mDown.Add(k);
                }
            }
            MousePosition = Raylib.GetMousePosition();
            var touches = Raylib.GetTouchPointCount();
            for (var i = 0; i < touches; i++)
            {
                current[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
                TouchSeen = true;
            }
            // With real touches, the window library also reports the first one as the mouse; keep only the touches.
            if (touches == 0 && Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                current[MOUSE_ID] = MousePosition;
            }
            // A press the X server reported that no poll saw as held was a click shorter than a gap between polls.
            if (X11PressCapture.TakePresses() > 0 && touches == 0 && !current.ContainsKey(MOUSE_ID) && Raylib.IsCursorOnScreen())
            {
                mLatchedPointers.TryAdd(MOUSE_ID, MousePosition);
            }
        }
        else if (mSimulatedPointers.TryGetValue(MOUSE_ID, out var m))
        {
            MousePosition = m;
        }
        mDown.UnionWith(mLatched);
        mLatched.Clear();
        // A press the library queued is a new press even when the key was down in the frame before (two quick
        // taps in a row).
        mPressedNow.Clear();
        foreach (var k in mDown)
        {
            if (!mPrevious.Contains(k) || mQueuedPresses.Contains(k))
            {
                mPressedNow.Add(k);
            }
        }
        mQueuedPresses.Clear();
        mPressedThisFrame.Clear();
        mPressedThisFrame.AddRange(mPressedNow);
        mTyped.Clear();
        mTyped.AddRange(mPendingTyping);
        mPendingTyping.Clear();
        foreach (var (id, pos) in mLatchedPointers)
        {
            // A pointer that went down and up between frames is down for this frame and released in the next.
            current.TryAdd(id, pos);
            if (id == MOUSE_ID && EngineHost.IsHeadless)
            {
                MousePosition = pos;
            }
        }
        mLatchedPointers.Clear();
        foreach (var id in current.Keys)
        {
            TouchSeen |= id != MOUSE_ID;
        }
        mPointers.Clear();
        foreach (var (id, pos) in current)
        {
            mPointers.Add(new Pointer(id, pos, true, !mPreviousPointers.ContainsKey(id), false));
        }
        foreach (var (id, pos) in mPreviousPointers)
        {
            if (!current.ContainsKey(id))
            {
                mPointers.Add(new Pointer(id, pos, false, false, true));
            }
        }
        mPreviousPointers.Clear();
        foreach (var (id, pos) in current)
        {
            mPreviousPointers[id] = pos;
        }
        BeginGamepadFrame();
    }
}
