using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Shows its text only while the leaderboard rows beside it are none.</summary>
public sealed class EmptyBoardHint : Component
{
    protected override void Update()
    {
        var rows = Transform.Parent?.ChildCount ?? 0;
        if (GetComponent<Text>() is { } text)
        {
            text.Enabled = rows <= 1;
        }
    }
}
