namespace Contrail.Game;

/// <summary>One kill feed line and the seconds it has left on screen.</summary>
public sealed class ConsoleMessage
{
    public ConsoleMessage(string msg, float timeLeft)
    {
        Msg = msg;
        TimeLeft = timeLeft;
    }

    public string Msg { get; }

    public float TimeLeft { get; set; }
}
