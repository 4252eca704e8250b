/*
 * Writes four arrays of strings into the matching label arrays by index, then switches the info
 * object on if it is off.
 */
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Both teams' names and trophies before the match starts, the local team on the left.</summary>
public sealed class GameStartCounterScreen : Component
{
    public GameObject? PlayerInfoObject { get; set; }

    public Text?[] LeftTeamNames { get; set; } = [];

    public Text?[] LeftTeamTrophies { get; set; } = [];

    public Text?[] RightTeamNames { get; set; } = [];

    public Text?[] RightTeamTrophies { get; set; } = [];

    public void SetPlayerInfo(string[] leftNames, string[] leftTrophies, string[] rightNames, string[] rightTrophies)
    {
        Copy(leftNames, LeftTeamNames);
        Copy(leftTrophies, LeftTeamTrophies);
        Copy(rightNames, RightTeamNames);
        Copy(rightTrophies, RightTeamTrophies);
        // Runs after the labels are filled, so the object does not appear with their earlier text.
        if (PlayerInfoObject && !PlayerInfoObject!.ActiveSelf)
        {
            PlayerInfoObject.SetActive(true);
        }
    }

    /// <summary>
    /// Stops at the shorter array: with 2 values and 3 labels, label 2 keeps its old text.
    /// </summary>
    private static void Copy(string[] values, Text?[] into)
    {
        for (var i = 0; i < values.Length && i < into.Length; i++)
        {
            // An empty slot still uses up its index, so later values keep their rows.
            if (into[i] is { } text)
            {
                text.Value = values[i];
            }
        }
    }
}
