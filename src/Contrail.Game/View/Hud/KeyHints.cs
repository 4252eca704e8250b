using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Small key hints in the bottom-left corner while the on-screen touch buttons are hidden: the keys (or, with a
/// gamepad, its controls) of turning, fire, the radio, the menu and the controls card, and of the mine while one
/// is carried. They follow a rebinding within half a second.
/// </summary>
public sealed unsafe class KeyHints : HudElement
{
    public const float REFRESH_SECONDS = 0.5f;

    private float mNextRefresh;
    private OnScreenControls? mControls;

    public Text? HintText { get; set; }

    /// <summary>The mine hint, brighter, shown while a mine is carried.</summary>
    public Text? MineHint { get; set; }

    protected override void OnStart() => mControls = GetComponent<OnScreenControls>();

    protected override void Listen(Subscriptions subscriptions) =>
        subscriptions.Listen<EventOnMineDropped>(MatchViewLinks.Events, OnMineDropped);

    // The log says when the local pilot's mine went down, so a run can be checked from its log. Only human
    // pilots drop mines, so in an offline match (one human) every drop is the local pilot's; online the mine's
    // owner is looked up in the shown Frame.
    private void OnMineDropped(EventOnMineDropped e)
    {
        if (PlanePrefab.LocalPlanePrefabOrNull is not { } local)
        {
            return;
        }
        var own = MatchLauncher.Current is { IsOffline: true };
        if (!own && MatchViewLinks.CurrentFrame is { } f)
        {
            var mine = f.GetMine(e.Mine);
            var plane = mine == null ? null : f.GetPlane(mine->Source);
            own = plane != null && plane->EntityIndex == local.EntityIndex;
        }
        if (own)
        {
            Log.Info("mine dropped by the local plane");
        }
    }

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
