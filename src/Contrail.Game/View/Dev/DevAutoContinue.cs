using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Clicks the game-over screen's OK button a few seconds after it shows, and the button back to the menu of a
/// match lost with its connection, through the pointer as a player would (the --autostart option), so that an
/// unattended run goes from the match back to the menu.
/// </summary>
public sealed class DevAutoContinue : Component
{
    /// <summary>Real seconds the results stay on screen before OK is clicked.</summary>
    public const float DELAY_SECONDS = 6f;

    /// <summary>Real seconds the message of a lost match stays on screen before its button is clicked.</summary>
    public const float LOST_DELAY_SECONDS = 2f;

    // Well clear of the mouse (0) and of the touch ids a player's fingers get.
    private const int POINTER_ID = 90;

    private float mShownAt = -1f;
    private bool mHolding;
    private bool mClicked;

    /// <summary>Adds the automatic OK to every match scene from now on.</summary>
    public static void Register() => MatchScene.AddBuilder(context => context.LocalInput.GameObject.AddComponent<DevAutoContinue>());

    protected override void Update()
    {
        if (mHolding)
        {
            Engine.DeviceInput.SimulatePointerUp(POINTER_ID);
            mHolding = false;
            mClicked = true;
            return;
        }
        var hud = GameUI.Instance;
        var ok = hud?.EndScreen?.GameOverScreen?.OkButton is { IsActiveAndEnabled: true } over ? over
            : hud?.Connection?.BackButton is { IsActiveAndEnabled: true } back ? back : null;
        if (mClicked || ok is null)
        {
            return;
        }
        if (mShownAt < 0f)
        {
            mShownAt = Time.UnscaledNow;
        }
        if (Time.UnscaledNow - mShownAt < (ok == hud?.Connection?.BackButton ? LOST_DELAY_SECONDS : DELAY_SECONDS))
        {
            return;
        }
        Log.Info("autostart: pressing " + (ok == hud?.Connection?.BackButton ? "Back to menu" : "OK"));
        Engine.DeviceInput.SimulatePointerDown(POINTER_ID, ok.RectTransform.ScreenRect.Center);
        mHolding = true;
    }

    protected override void OnDestroy()
    {
        if (mHolding)
        {
            Engine.DeviceInput.SimulatePointerUp(POINTER_ID);
        }
    }
}
