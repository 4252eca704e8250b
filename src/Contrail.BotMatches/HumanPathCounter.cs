using Contrail.Simulation;

namespace Contrail.BotMatches;

/// <summary>
/// Counts, tick by tick, what only the scripted human pilots' planes do (stall by the human flight model, drop
/// mines, send their own radio messages), to show that a run took the human paths of the rules.
/// </summary>
public sealed unsafe class HumanPathCounter(int humans)
{
    private readonly bool[] mWasStalling = new bool[_entities_.PLANE_CAPACITY];

    public int Stalls { get; private set; }
    public int MinesDropped { get; private set; }
    public int RadioMessages { get; private set; }
    public int Deaths { get; private set; }

    /// <summary>Counts the events of the tick <paramref name="f"/> has just simulated.</summary>
    public void Count(Frame f)
    {
        for (var e = f.EventsHead; e != null; e = e.Next)
        {
            switch (e)
            {
                case EventOnMineDropped dropped when IsHuman(OwnerSlot(f, dropped.Mine)):
                    MinesDropped++;
                    break;
                case EventOnRadioMessage radio when IsHuman(radio.Source._index):
                    RadioMessages++;
                    break;
                case EventOnPlaneDestroy destroy when IsHuman(destroy.Plane._index):
                    Deaths++;
                    break;
            }
        }
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            var p = planes.Current;
            if (!IsHuman(p->EntityIndex))
            {
                continue;
            }
            if (p->IsStalling && !mWasStalling[p->EntityIndex])
            {
                Stalls++;
            }
            mWasStalling[p->EntityIndex] = p->IsStalling;
        }
    }

    public override string ToString() =>
        $"the {humans} human pilots stalled {Stalls} times, dropped {MinesDropped} mines, sent {RadioMessages} radio messages and died {Deaths} times";

    private static int OwnerSlot(Frame f, EntityRefMine mine)
    {
        var m = f.GetMine(mine);
        return m == null ? -1 : m->Source._index;
    }

    private bool IsHuman(int slot) => slot >= 0 && slot < humans;
}
