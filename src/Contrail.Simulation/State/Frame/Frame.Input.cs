using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class Frame
{
    /// <summary>The inputs of the tick being simulated, for rules that read a player's input flags.</summary>
    public TickInputs? CurrentInputs { get; set; }

    /// <summary>The flags of a player's input in this tick; none when no inputs are attached or out of range.</summary>
    public InputFlags GetPlayerInputFlags(int player) =>
        CurrentInputs != null && player >= 0 && player < CurrentInputs.PlayerCount ? CurrentInputs.GetFlags(player) : InputFlags.None;

    /// <summary>
    /// Stores a player's input for this tick. The stored buttons keep the ticks of their last press and release:
    /// a press is recorded when the button was up (or never touched), a release when it was down.
    /// </summary>
    public void SetPlayerInput(int player, Input input)
    {
        var stored = StoredInput(player);
        var tick = Number;
        stored->RadioMessage = input.RadioMessage;
        Apply(&stored->Up, input.Up.IsDown, tick);
        Apply(&stored->Down, input.Down.IsDown, tick);
        Apply(&stored->Fire, input.Fire.IsDown, tick);
        Apply(&stored->Fire2, input.Fire2.IsDown, tick);
    }

    /// <summary>The stored input of a player (0 … 19) in this Frame.</summary>
    public Input* GetPlayerInput(int player) => StoredInput(player);

    private Input* StoredInput(int player)
    {
        if ((uint)player >= _globals_.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(player), player, "player index must lie in 0 … 19");
        }
        return &mGlobals->input0 + player;
    }

    private static void Apply(ButtonState* button, bool pressed, int tick)
    {
        button->_frameCurrent = tick;
        if (pressed)
        {
            if (button->_frameUp > button->_frameDown || (button->_frameUp == 0 && button->_frameDown == 0))
            {
                button->_frameDown = tick;
            }
        }
        else if (button->_frameDown > button->_frameUp)
        {
            button->_frameUp = tick;
        }
    }
}
