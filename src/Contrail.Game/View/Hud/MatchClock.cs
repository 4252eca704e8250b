using System.Globalization;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The match clock, minutes and seconds left; red and twice the size from 9 seconds on, once per match.</summary>
public sealed class MatchClock : HudElement
{
    private int mLastTime;
    private bool mEndTimerSet;

    public Text? ClockTextElement { get; set; }

    /// <summary>The match clock's text.</summary>
    public string ClockText
    {
        get => ClockTextElement?.Value ?? "";
        set
        {
            if (ClockTextElement is not null)
            {
                ClockTextElement.Value = value;
            }
        }
    }

    protected override void Update()
    {
        var driver = Driver;
        var remaining = driver is null ? 0 : (int)(driver.GameTime - driver.CurrentGameTime);
        if (remaining != mLastTime)
        {
            ClockText = SecondsToString(remaining);
            mLastTime = remaining;
        }
        if (!mEndTimerSet && remaining <= 9 && driver is { Initialized: true } && ClockTextElement is not null)
        {
            mEndTimerSet = true;
            ClockTextElement.Color = HudStyle.Red;
            ClockTextElement.FontSize *= 2f;
        }
    }

    /// <summary>Minutes and seconds, "m:ss"; negative values read as 0.</summary>
    public static string SecondsToString(int s)
    {
        if (s < 0)
        {
            s = 0;
        }
        var seconds = s % 60;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":"
            + (seconds <= 9 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
    }
}
