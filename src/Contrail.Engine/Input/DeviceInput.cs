using System.Numerics;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// Keys, the "Horizontal" axis (Left/A −1, Right/D +1), the back key (Escape), the mouse and touches.
/// In headless mode nothing is read from a device; tests drive the state through the Simulate methods.
/// </summary>
public static class DeviceInput
{
    /// <summary>The mouse's pointer id.</summary>
    public const int MOUSE_ID = -1;

    private static readonly HashSet<KeyCode> mDown = new();
    private static readonly HashSet<KeyCode> mPrevious = new();
    private static readonly HashSet<KeyCode> mSimulated = new();
    private static readonly Dictionary<int, Vector2> mSimulatedPointers = new();
    private static readonly Dictionary<int, Vector2> mPreviousPointers = new();
    private static readonly List<Pointer> mPointers = new();
    private static readonly List<char> mTyped = new();
    private static readonly List<char> mSimulatedTyping = new();
    private static readonly KeyCode[] mAllKeys = Enum.GetValues<KeyCode>();

    /// <summary>Pointers of this frame, including ones released this frame.</summary>
    public static IReadOnlyList<Pointer> Pointers => mPointers;

    /// <summary>Characters typed this frame, for input fields.</summary>
    public static IReadOnlyList<char> TypedCharacters => mTyped;

    public static Vector2 MousePosition { get; private set; }

    public static bool GetKey(KeyCode key) => mDown.Contains(key);

    public static bool GetKeyDown(KeyCode key) => mDown.Contains(key) && !mPrevious.Contains(key);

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
    public static void SimulateTyping(string text) => mSimulatedTyping.AddRange(text);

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

    /// <summary>Puts a simulated touch (or the mouse with id −1) down at a pixel position, or moves it.</summary>
    public static void SimulatePointerDown(int id, Vector2 position) => mSimulatedPointers[id] = position;

    public static void SimulatePointerUp(int id) => mSimulatedPointers.Remove(id);

    internal static void Reset()
    {
        mDown.Clear();
        mPrevious.Clear();
        mSimulated.Clear();
        mSimulatedPointers.Clear();
        mPreviousPointers.Clear();
        mPointers.Clear();
        mTyped.Clear();
        mSimulatedTyping.Clear();
    }

    internal static void BeginFrame()
    {
        mPrevious.Clear();
        mPrevious.UnionWith(mDown);
        mDown.Clear();
        mDown.UnionWith(mSimulated);
        mTyped.Clear();
        mTyped.AddRange(mSimulatedTyping);
        mSimulatedTyping.Clear();
        var current = new Dictionary<int, Vector2>(mSimulatedPointers);
        if (!EngineHost.IsHeadless)
        {
            foreach (var k in mAllKeys)
            {
                if (k != KeyCode.None && Raylib.IsKeyDown((KeyboardKey)(int)k))
                {
                    mDown.Add(k);
                }
            }
            for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            {
                if (ch < 0x10000)
                {
                    mTyped.Add((char)ch);
                }
            }
            MousePosition = Raylib.GetMousePosition();
            var touches = Raylib.GetTouchPointCount();
            for (var i = 0; i < touches; i++)
            {
                current[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
            }
            // With real touches, the window library also reports the first one as the mouse; keep only the touches.
            if (touches == 0 && Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                current[MOUSE_ID] = MousePosition;
            }
        }
        else if (mSimulatedPointers.TryGetValue(MOUSE_ID, out var m))
        {
            MousePosition = m;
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
    }
}
