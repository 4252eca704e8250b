using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Keeps the name labels over the planes apart within a frame: a label that would cover one already placed is
/// lifted above it, so two planes flying close together still show two readable names.
/// </summary>
public static class NameLabelLayout
{
    /// <summary>Most labels stacked over one another; past that a label keeps the last place tried.</summary>
    public const int MAX_LIFTS = 5;

    private static readonly List<Rect> mPlaced = [];
    private static long mFrame = -1;

    /// <summary>Where the label wanted at <paramref name="wanted"/> goes this frame (the frame's first call starts afresh).</summary>
    public static Rect Place(Rect wanted) => Place(wanted, Time.FrameCount);

    public static Rect Place(Rect wanted, long frame)
    {
        if (frame != mFrame)
        {
            mFrame = frame;
            mPlaced.Clear();
        }
        var rect = wanted;
        for (var lift = 0; lift < MAX_LIFTS; lift++)
        {
            var blocker = mPlaced.FindIndex(r => Overlaps(r, rect));
            if (blocker < 0)
            {
                break;
            }
            rect = new Rect(rect.X, mPlaced[blocker].Y - rect.Height - 2f, rect.Width, rect.Height);
        }
        mPlaced.Add(rect);
        return rect;
    }

    public static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
