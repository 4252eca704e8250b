namespace Contrail.Simulation;

/// <summary>The canned radio calls a pilot can send; Empty is no call.</summary>
public enum RadioMessage
{
    Empty = 0,
    GoodGame = 1,
    Thanks = 2,
    Oops = 3,
    GoingDown = 4,
    NeedBackup = 5,
    Yeehaw = 6,
    Hi = 7,
    Bye = 8,
    LetsGo = 9,
    Nice = 10,
    GoodJob = 11,
    Mayday = 12,
}
