using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// A team's planes-left count as a number and 20 ticks. The left panel lights its ticks from the last child
/// backwards, the right one from the first child forwards, so both fill from the screen's middle outwards.
/// </summary>
public sealed class PlanesLeftPanel : Component
{
    public const int TICKS = 20;

    private int mShown = TICKS;

    public bool IsLeftPanel { get; set; }

    /// <summary>Holds exactly <see cref="TICKS"/> tick images.</summary>
    public Transform? TickParent { get; set; }

    public Text? PlanesLeftText { get; set; }

    /// <summary>The count last shown (20 at first, the authored look).</summary>
    public int Shown => mShown;

    public void SetPlanesLeft(int left)
    {
        if (left == mShown)
        {
            return;
        }
        if (TickParent is null || TickParent.ChildCount != TICKS)
        {
            Log.Error("WTF???");
            return;
        }
        mShown = left;
        var n = Math.Clamp(left, 0, TICKS);
        if (PlanesLeftText is not null)
        {
            // The ticks stop at 20; the number tells the real count when a match allows more planes.
            PlanesLeftText.Value = Math.Max(0, left).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        for (var i = 0; i < TICKS; i++)
        {
            var tick = TickParent.GetChild(IsLeftPanel ? TICKS - 1 - i : i).GameObject.GetComponent<Image>();
            if (tick is not null)
            {
                tick.Color = tick.Color.WithAlpha(i < n ? 1f : 0f);
            }
        }
    }
}
