/*
 * Fills up to three text columns with the controls card's rows, taking key and gamepad names from
 * the current control map. Rows builds the table and Refresh writes it out, so after a binding
 * changes the card keeps its old text until Refresh is called again.
 */
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The lines of the controls card: each action with its key and, with a gamepad, its gamepad control.</summary>
public sealed class ControlsCardText : Component
{
    public Text? Keys { get; set; }

    public Text? Captions { get; set; }

    public Text? Pads { get; set; }

    /// <summary>The card's rows: what an action does, its key(s) and its gamepad control.</summary>
    public static IReadOnlyList<(string Caption, string Keys, string Pad)> Rows()
    {
        var map = GameControls.Map;
        string Key(string action) => GameControls.KeyHint(action);
        // A missing or empty gamepad binding becomes an empty string, which still takes up a line
        // in the column.
        string Pad(string action) => map.FirstGamepad(action) is { IsNone: false } b ? b.DisplayName : "";
        var first = Key(GameControls.RadioMessageAction(1));
        // Message actions are numbered from 1, so the count is also the last one's number.
        var last = Key(GameControls.RadioMessageAction(GameControls.SendableRadioMessages.Count));
        return
        [
            ("Turn", Key(GameControls.TURN_LEFT) + " / " + Key(GameControls.TURN_RIGHT), "Stick"),
            ("Fire (the gun overheats)", Key(GameControls.FIRE), Pad(GameControls.FIRE)),
            ("Drop a mine you picked up", Key(GameControls.MINE), Pad(GameControls.MINE)),
            ("Radio messages", first + " … " + last + ", " + Key(GameControls.RADIO), Pad(GameControls.RADIO)),
            ("Menu and pause", Key(GameControls.MENU), Pad(GameControls.MENU)),
            ("Scores (hold)", Key(GameControls.SCOREBOARD), Pad(GameControls.SCOREBOARD)),
            ("This card", Key(GameControls.CONTROLS_CARD), Pad(GameControls.CONTROLS_CARD)),
        ];
    }

    /// <summary>
    /// Each column gets one line per row in the same order, which keeps the three level; a column
    /// that is not set is skipped.
    /// </summary>
    public void Refresh()
    {
        var rows = Rows();
        if (Captions is not null)
        {
            Captions.Value = string.Join("\n", rows.Select(r => r.Caption));
        }
        if (Keys is not null)
        {
            Keys.Value = string.Join("\n", rows.Select(r => r.Keys));
        }
        if (Pads is not null)
        {
            Pads.Value = string.Join("\n", rows.Select(r => r.Pad));
        }
    }
}
