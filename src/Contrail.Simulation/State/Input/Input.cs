namespace Contrail.Simulation;

/// <summary>A player's input of one tick: two steering buttons, the gun, the mine and a radio message.</summary>
public partial struct Input
{
    public RadioMessage RadioMessage;
    public ButtonState Up;
    public ButtonState Down;
    public ButtonState Fire;
    public ButtonState Fire2;
}
