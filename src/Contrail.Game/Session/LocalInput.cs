using Contrail.Engine;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The local player's input source: once per tick the runner asks it for the player's <see cref="Simulation.Input"/>,
/// built from the HUD's on-screen buttons, the player's key and gamepad bindings (<see cref="GameControls"/>), and
/// the radio message picked last (on the radio panel or by its number key).
/// On the first poll it publishes which player index this client flies as the room property "id".
/// </summary>
/// <remarks>
/// <see cref="Up"/> and <see cref="Down"/> are the player's turn-counterclockwise and turn-clockwise controls as
/// seen on screen. The rules turn a plane clockwise for the Up button, so the unmirrored picture takes the
/// Down button for the counterclockwise control; the mirrored picture of the Red side reverses the turning
/// sense on screen, and there the controls map straight through.
/// </remarks>
public sealed class LocalInput : Component, ILocalInputSource
{
    private static LocalInput? mLocalInputInstance;

    private readonly ByteStream mStream = new(TickInputs.INPUT_SIZE);
    private IMatchHud? mGameUI;
    private RadioMessage mRadioMessage = RadioMessage.Empty;
    private bool mNameChanged;

    /// <summary>The local input source of the running match scene, or null.</summary>
    public static LocalInput? LocalInputInstance => mLocalInputInstance ? mLocalInputInstance : null;

    /// <summary>The online room is always in use; offline play runs a room of its own.</summary>
    public static bool IsOnlineGame => true;

    private IMatchHud? GameUI => mGameUI is EngineObject o && !o ? mGameUI = MatchViewLinks.Hud : mGameUI ??= MatchViewLinks.Hud;

    /// <summary>The counterclockwise control: the HUD's Up button or the turn-left controls (Left, A, the stick or D-pad left).</summary>
    public bool Up => !IsSuspended && ((GameUI?.Up ?? false) || GameControls.Map.IsHeld(GameControls.TURN_LEFT));

    /// <summary>The clockwise control: the HUD's Down button or the turn-right controls.</summary>
    public bool Down => !IsSuspended && ((GameUI?.Down ?? false) || GameControls.Map.IsHeld(GameControls.TURN_RIGHT));

    /// <summary>While the match menu is open every control reads as released, so nothing is flown behind it.</summary>
    public static bool IsSuspended => MatchMenu.IsOpen;

    /// <summary>Setting stores the message to send; reading returns it and clears the store, so it is sent once.</summary>
    public RadioMessage RadioMessage
    {
        get
        {
            var message = mRadioMessage;
            mRadioMessage = RadioMessage.Empty;
            return message;
        }
        set => mRadioMessage = value;
    }

    /// <summary>True once the "id" room property has been published for this match.</summary>
    public bool IdPublished => mNameChanged;

    protected override void Awake()
    {
        mLocalInputInstance = this;
        if (MatchLauncher.Current is { } launcher)
        {
            launcher.LocalInput = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mLocalInputInstance, this))
        {
            mLocalInputInstance = null;
        }
        if (MatchLauncher.Current is { } launcher && ReferenceEquals(launcher.LocalInput, this))
        {
            launcher.LocalInput = null;
        }
    }

    // The number keys send a radio message directly; the rules refuse one sent too soon or past the limit.
    protected override void Update()
    {
        if (IsSuspended)
        {
            return;
        }
        var map = GameControls.Map;
        for (var i = 1; i <= GameControls.SendableRadioMessages.Count; i++)
        {
            if (map.WasPressed(GameControls.RadioMessageAction(i)))
            {
                RadioMessage = GameControls.SendableRadioMessages[i - 1];
                Log.Info("radio by key: " + GameControls.SendableRadioMessages[i - 1]);
            }
        }
    }

    /// <summary>The input of the tick, without publishing anything (the runner's request goes through <see cref="PollInput"/>).</summary>
    public Simulation.Input ReadInput()
    {
        var flip = GameData.FlipCamera;
        var counterclockwise = Up;
        var clockwise = Down;
        return new Simulation.Input
        {
            RadioMessage = RadioMessage,
            Up = ButtonState.FromBool(flip ? counterclockwise : clockwise),
            Down = ButtonState.FromBool(flip ? clockwise : counterclockwise),
            Fire = ButtonState.FromBool(!IsSuspended && ((GameUI?.Fire ?? false) || GameControls.Map.IsHeld(GameControls.FIRE))),
            Fire2 = ButtonState.FromBool(!IsSuspended && ((GameUI?.Fire2 ?? false) || GameControls.Map.IsHeld(GameControls.MINE))),
        };
    }

    public InputFlags PollInput(int player, int tick, Span<byte> destination)
    {
        if (!mNameChanged)
        {
            mNameChanged = true;
            PublishId(player);
        }
        var input = ReadInput();
        mStream.Reset();
        Simulation.Input.Write(mStream, input);
        mStream.Data.CopyTo(destination);
        return InputFlags.Repeatable;
    }

    // Other clients map a player index to a room player through this property.
    private static void PublishId(int player)
    {
        if (RoomSession.InstanceOrNull is { } photon && photon.Client.IsConnected)
        {
            photon.Client.SetLocalPlayerProperties(
                new Dictionary<string, PropertyValue?> { [RoomSession.ID_PROPERTY] = PropertyValue.Of(player) }, replace: false);
        }
        Log.Info("set id");
    }
}
