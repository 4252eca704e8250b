/*
 * Builds the start screen and the game-over screen as widget trees and hands each widget to the
 * component that fills it later. Each build method makes a container, adds its screen component,
 * calls a column helper once per side (StartColumn or Table) and leaves the container inactive.
 * The HUD's StartScreen and EndScreen components must already sit beside the root, because they
 * are used here without a null check. Most labels start empty, as their text comes from the match.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

public static partial class HudBuilder
{
    /// <summary>
    /// Lines per team, and the length of each text array the helpers return. It goes with a match
    /// of six planes in two teams, so it must change together with the code that fills the rows.
    /// </summary>
    public const int ROWS = 3;

    private static void BuildStartScreen(GameUI hud, Transform root)
    {
        var tutorial = UIFactory.CreateNode("TutorialObject", root, mCenter, mCenter, Vector2.Zero, new Vector2(1000f, 560f));
        var start = hud.StartScreen!;
        start.TutorialObject = tutorial.GameObject;
        start.TutorialText = Label(tutorial.Transform, "TutorialText", "", 40f, mCenter, new Vector2(0f, 190f), new Vector2(700f, 110f), outline: 2.5f);

        var info = Panel(tutorial.Transform, "PlayerInfoObject", mCenter, mCenter, new Vector2(0f, -50f), new Vector2(900f, 270f), HudStyle.PanelStrong, 18f);
        // The component sits on the outer object and not on the info panel, so hiding the panel
        // does not deactivate the component's own object.
        var screen = tutorial.AddComponent<GameStartCounterScreen>();
        screen.PlayerInfoObject = info.GameObject;
        Label(info.Transform, "Versus", "VS", 44f, mCenter, new Vector2(0f, -10f), new Vector2(100f, 60f)).Color = HudStyle.Gold;
        (screen.LeftTeamNames, screen.LeftTeamTrophies) = StartColumn(info.Transform, true);
        (screen.RightTeamNames, screen.RightTeamTrophies) = StartColumn(info.Transform, false);
        // A second switch inside the tutorial object: activating that object alone shows the text
        // and the leave warning, and the team lists appear only once this panel is activated too.
        info.GameObject.SetActive(false);
        start.GameStartCounterScreen = screen;
        start.LeaveWarning = Label(tutorial.Transform, "LeaveWarning", StartScreen.LEAVE_WARNING, 20f, mCenter, new Vector2(0f, -210f),
            new Vector2(900f, 30f), outline: 1.5f);
        start.LeaveWarning.Color = new Color(1f, 0.86f, 0.6f);
        tutorial.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds one team's header and rows, and returns the texts indexed by row from the top. Left
    /// is the player's own team in blue whatever its real team, so the caller that fills the names
    /// has to put the local side there.
    /// </summary>
    private static (Text?[] Names, Text?[] Trophies) StartColumn(Transform parent, bool left)
    {
        var color = left ? HudStyle.Blue : HudStyle.Red;
        // Columns 380 wide centred at 230 either side cover 40 to 420 from the middle, which fits
        // the 900 wide panel and leaves a gap for the "VS".
        var x = left ? -230f : 230f;
        var header = Panel(parent, left ? "LeftHeader" : "RightHeader", mTop, mTop, new Vector2(x, -16f), new Vector2(380f, 40f), color.WithAlpha(0.85f), 10f);
        Label(header.Transform, "Title", left ? "YOUR TEAM" : "ENEMY TEAM", 22f, mCenter, Vector2.Zero, new Vector2(380f, 40f), outline: 0f);
        var names = new Text?[ROWS];
        var trophies = new Text?[ROWS];
        for (var row = 0; row < ROWS; row++)
        {
            // Rows step down by 58 and are 48 high, leaving 10 between them; with the 22 added
            // below they sit at -66, -124 and -182.
            var y = -88f - row * 58f;
            // Both columns make Row0 to Row2 under the same parent, so a row is reached through
            // the returned arrays and not by its name.
            var line = Panel(parent, "Row" + row, mTop, mTop, new Vector2(x, y + 22f), new Vector2(380f, 48f), new Color(1f, 1f, 1f, 0.06f), 8f);
            // Within the 380 wide line the name spans -175 to 75, the icon 97 to 123 and the
            // trophy count 125 to 185, so widening one means moving the next.
            names[row] = Label(line.Transform, "Name", "", 24f, mCenter, new Vector2(-50f, 0f), new Vector2(250f, 40f), TextAnchor.MiddleLeft, false, 0f);
            Icon(line.Transform, "Trophy", HudStyle.TrophyTexture, new Vector2(26f, 26f), HudStyle.Gold, new Vector2(110f, 0f));
            trophies[row] = Label(line.Transform, "Trophies", "", 22f, mCenter, new Vector2(155f, 0f), new Vector2(60f, 40f), TextAnchor.MiddleRight, true, 0f);
        }
        return (names, trophies);
    }

    private static void BuildGameOverScreen(GameUI hud, Transform root)
    {
        // The zero size is only a start; Stretch makes the image fill its parent, dimming what
        // lies behind the panel.
        var dim = UIFactory.CreateImage(root, "GameOverScreenObject", new Color(0f, 0.01f, 0.04f, 0.6f), mCenter, Vector2.Zero, Vector2.Zero);
        dim.RectTransform.Stretch();
        var screen = dim.AddComponent<GameOverScreen>();
        var panel = Panel(dim.Transform, "Panel", mCenter, mCenter, new Vector2(0f, 10f), new Vector2(1080f, 620f), new Color(0.05f, 0.08f, 0.15f, 0.97f), 22f);
        var p = panel.Transform;

        screen.GameResultText = Label(p, "GameResultText", "", 64f, mTop, new Vector2(0f, -60f), new Vector2(600f, 80f), outline: 3f);
        // Both trophies share one spot beside the trophy change, so they are kept as objects that
        // can be switched and only one can be seen properly at a time.
        screen.trophy_winner = Icon(p, "TrophyWinner", HudStyle.TrophyTexture, new Vector2(50f, 50f), HudStyle.Gold, new Vector2(-50f, 160f)).GameObject;
        screen.trophy_loser = Icon(p, "TrophyLoser", HudStyle.TrophyTexture, new Vector2(50f, 50f), new Color(0.6f, 0.62f, 0.68f), new Vector2(-50f, 160f)).GameObject;
        screen.DeltaTrophiesText = Label(p, "DeltaTrophiesText", "", 42f, mCenter, new Vector2(60f, 160f), new Vector2(160f, 56f), TextAnchor.MiddleLeft);
        screen.DeltaTrophiesText.Color = HudStyle.Gold;

        var left = Table(p, true);
        var right = Table(p, false);
        (screen.LeftTeamPositions, screen.LeftTeamNames, screen.LeftTeamKills, screen.LeftTeamDeaths, screen.LeftTeamTrophies, screen.LeftTeamPlanesLeftText) = left;
        (screen.RightTeamPositions, screen.RightTeamNames, screen.RightTeamKills, screen.RightTeamDeaths, screen.RightTeamTrophies, screen.RightTeamPlanesLeftText) = right;

        var ok = UIFactory.CreateButton(p, "OKButton", "OK", mBottom, new Vector2(0f, 62f), new Vector2(260f, 74f), new Color(0.16f, 0.52f, 0.3f), 32f);
        ok.Clicked += screen.OnOKClicked;
        screen.OkButton = ok;

        // Two references for two uses: the component takes the standings, while the object is what
        // gets activated to open the screen. The standings can therefore be written while the
        // screen is still hidden.
        hud.EndScreen!.GameOverScreen = screen;
        hud.EndScreen.GameOverScreenObject = dim.GameObject;
        dim.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds one team's table. The caller unpacks the result by position and the five arrays share
    /// a type, so swapping two of them would still compile but put, say, kills in the deaths
    /// column.
    /// </summary>
    private static (Text?[] Positions, Text?[] Names, Text?[] Kills, Text?[] Deaths, Text?[] Trophies, Text PlanesLeft) Table(Transform parent, bool left)
    {
        var color = left ? HudStyle.Blue : HudStyle.Red;
        // Tables 500 wide centred at 262 either side cover 12 to 512 from the middle, inside the
        // 1080 wide panel.
        var x = left ? -262f : 262f;
        var header = Panel(parent, left ? "LeftTable" : "RightTable", mCenter, mCenter, new Vector2(x, 84f), new Vector2(500f, 44f), color.WithAlpha(0.2f), 10f);
        Panel(header.Transform, "Accent", mBottom, mBottom, Vector2.Zero, new Vector2(500f, 4f), color, 2f);
        var planesLeft = Label(header.Transform, "PlanesLeft", "", 20f, mCenter, new Vector2(-120f, 0f), new Vector2(240f, 40f), TextAnchor.MiddleLeft, true, 0f);
        // The offsets 92, 148 and 212 are used again for the kills, deaths and trophies of each
        // row; header and rows share a centre and width, so equal offsets line up.
        Label(header.Transform, "K", "K", 20f, mCenter, new Vector2(92f, 0f), new Vector2(50f, 40f), outline: 0f);
        Label(header.Transform, "D", "D", 20f, mCenter, new Vector2(148f, 0f), new Vector2(50f, 40f), outline: 0f);
        Icon(header.Transform, "Trophy", HudStyle.TrophyTexture, new Vector2(24f, 24f), Color.White, new Vector2(212f, 0f));
        var positions = new Text?[ROWS];
        var names = new Text?[ROWS];
        var kills = new Text?[ROWS];
        var deaths = new Text?[ROWS];
        var trophies = new Text?[ROWS];
        for (var row = 0; row < ROWS; row++)
        {
            // Rows are centred at 22, -40 and -102; being 54 high, they leave 8 between them.
            var y = 22f - row * 62f;
            // Rows 0 and 2 get the stronger tint and row 1 the weaker, which keeps neighbouring
            // lines apart.
            var line = Panel(parent, (left ? "Left" : "Right") + "Row" + row, mCenter, mCenter, new Vector2(x, y), new Vector2(500f, 54f), new Color(1f, 1f, 1f, row % 2 == 0 ? 0.08f : 0.04f), 8f);
            var t = line.Transform;
            // The rank is written once here, row 0 as "1", because the lines arrive already sorted
            // and only the players move between rows.
            positions[row] = Label(t, "Position", (row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, mCenter, new Vector2(-220f, 0f), new Vector2(40f, 44f), outline: 0f);
            names[row] = Label(t, "Name", "", 24f, mCenter, new Vector2(-70f, 0f), new Vector2(240f, 44f), TextAnchor.MiddleLeft, false, 0f);
            kills[row] = Label(t, "Kills", "", 26f, mCenter, new Vector2(92f, 0f), new Vector2(50f, 44f), outline: 0f);
            deaths[row] = Label(t, "Deaths", "", 26f, mCenter, new Vector2(148f, 0f), new Vector2(50f, 44f), outline: 0f);
            trophies[row] = Label(t, "Trophies", "", 22f, mCenter, new Vector2(212f, 0f), new Vector2(70f, 44f), outline: 0f);
            foreach (var text in new[] { positions[row], names[row], kills[row], deaths[row], trophies[row] })
            {
                // The arrays allow null, but these five entries were filled just above.
                text!.Color = color;
            }
        }
        return (positions, names, kills, deaths, trophies, planesLeft);
    }
}
