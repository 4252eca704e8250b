using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Small key hints in the bottom-left corner while the on-screen touch buttons are hidden: the keys (or, with a
/// gamepad, its controls) of turning, fire, the radio, the menu and the controls card, and of the mine while one
/// is carried. They follow a rebinding within half a second.
/// </summary>
public sealed class KeyHints : HudElement
{
    public const float REFRESH_SECONDS = 0.5f;

    private float mNextRefresh;
    private OnScreenControls? mControls;

    public Text? HintText { get; set; }

    /// <summary>The mine hint, brighter, shown while a mine is carried.</summary>
    public Text? MineHint { get; set; }

    protected override void OnStart() => mControls = GetComponent<OnScreenControls>();

    protected override void Update()
    {
        var touch = mControls?.AreTouchButtonsShown ?? false;
        var carrying = mControls?.CarriesMine ?? false;
        if (HintText is { } hint)
        {
            Show(hint.GameObject, !touch);
        }
        if (MineHint is { } mine)
        {
            Show(mine.GameObject, !touch && carrying);
        }
        mNextRefresh -= Time.UnscaledDeltaTime;
        if (mNextRefresh > 0f || touch)
        {
            return;
        }
        mNextRefresh = REFRESH_SECONDS;
        if (HintText is { } text)
        {
            text.Value = Hints();
        }
        if (MineHint is { } m)
        {
            m.Value = GameControls.Hint(GameControls.MINE) + "  drop the mine";
        }
    }

    /// <summary>The hint lines for the current device.</summary>
    public static string Hints()
    {
        string H(string action) => GameControls.Hint(action);
        var turn = DeviceInput.GamepadConnected ? "Stick" : H(GameControls.TURN_LEFT) + " " + H(GameControls.TURN_RIGHT);
        return turn + "  turn     " + H(GameControls.FIRE) + "  fire\n"
            + H(GameControls.RADIO) + "  radio     " + H(GameControls.MENU) + "  menu     " + H(GameControls.CONTROLS_CARD) + "  controls";
    }
}
