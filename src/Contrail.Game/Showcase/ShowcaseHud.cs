/*
 * Builds the showcase's overlay and keeps its status line current. The static Build creates the
 * canvas, connects the quality button, sound toggles and trail dropdown to their settings through
 * lambdas, and then adds this component to the canvas with the status text and the swarm. From
 * then on Update measures the frame rate, reads the number of live bullets from the swarm and
 * quits on the back control.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Title, frame counter and a few widgets over the showcase.</summary>
public sealed class ShowcaseHud : Component
{
    private Text? mStatus;
    private BulletSwarm? mSwarm;
    /// <summary>
    /// Time and frames gathered since mFps was last computed; both restart together.
    /// </summary>
    private float mAccum;
    private int mFrames;
    private float mFps;

    public static void Build(BulletSwarm swarm, bool stress)
    {
        var canvas = UIFactory.CreateCanvas("ShowcaseCanvas");
        var top = new Vector2(0.5f, 1f);
        var title = UIFactory.CreateText(canvas.Transform, "Title", "CONTRAIL", 54f, top, new Vector2(0, -48), new Vector2(600, 70));
        title.Bold = true;
        title.OutlineColor = new Color(0.05f, 0.15f, 0.35f, 0.9f);
        title.OutlineWidth = 2.5f;
        title.ShadowColor = new Color(0, 0, 0, 0.35f);
        title.ShadowOffset = new Vector2(3, -3);
        var sub = UIFactory.CreateText(canvas.Transform, "Subtitle", stress ? "asset showcase · stress test" : "asset showcase", 24f, top, new Vector2(0, -95), new Vector2(600, 30));
        sub.ShadowColor = new Color(0, 0, 0, 0.5f);

        var panel = UIFactory.CreateImage(canvas.Transform, "StatusPanel", new Color(0.05f, 0.08f, 0.15f, 0.55f), new Vector2(0, 0), new Vector2(20, 34), new Vector2(380, 48), 10f);
        var status = UIFactory.CreateText(panel.Transform, "Status", "", 20f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 40), TextAnchor.MiddleLeft);
        status.ShadowColor = new Color(0, 0, 0, 0.5f);

        var quality = UIFactory.CreateButton(canvas.Transform, "QualityButton", "Quality: " + QualitySettings.Current.Name, new Vector2(1, 0), new Vector2(-20, 34), new Vector2(290, 56), fontSize: 22f);
        quality.Clicked += () =>
        {
            // Cycles through levels 6, 7, 8, 9 and back to 6; a level outside that range also goes
            // to 6.
            var next = QualitySettings.Level >= 9 || QualitySettings.Level < 6 ? 6 : QualitySettings.Level + 1;
            QualitySettings.SetQualityLevel(next);
            // Read after the switch so that the caption names the level now in force. The button
            // must have a Text below it.
            quality.GameObject.GetComponentInChildren<Text>()!.Value = "Quality: " + QualitySettings.Current.Name;
        };

        var settings = UIFactory.CreateImage(canvas.Transform, "Settings", new Color(0.05f, 0.08f, 0.15f, 0.5f), new Vector2(1, 0), new Vector2(-20, 110), new Vector2(290, 200), 12f);
        var sfx = UIFactory.CreateToggle(settings.Transform, "Sfx", "Effects", new Vector2(0.5f, 1f), new Vector2(0, -10), true);
        // The mixer works in decibels, so on is 0, meaning unchanged, and off is the silent level
        // rather than 0.
        sfx.ValueChanged += on => AudioMixer.SetFloat("sfxVol", on ? 0f : AudioMixer.SILENT_DB);
        var music = UIFactory.CreateToggle(settings.Transform, "Music", "Music", new Vector2(0.5f, 1f), new Vector2(0, -54), true);
        music.ValueChanged += on => AudioMixer.SetFloat("musicVol", on ? 0f : AudioMixer.SILENT_DB);
        var name = UIFactory.CreateInputField(settings.Transform, "Name", "Pilot name", new Vector2(0.5f, 1f), new Vector2(0, -104), new Vector2(260, 40));
        name.SetTextWithoutNotify("Blue Leader");
        var trail = UIFactory.CreateDropdown(settings.Transform, "Trails", new[] { "Detailed trails", "Simple trails" }, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(260, 40));
        // Index 1 is "Simple trails", so the order of the two options matters.
        trail.ValueChanged += v => SwitchTrails(v == 1);

        var hud = canvas.AddComponent<ShowcaseHud>();
        // Assigned after the component is added, so Update allows for both fields being null.
        hud.mStatus = status;
        hud.mSwarm = swarm;
    }

    /// <summary>
    /// Shows one kind of trail and hides the other. A renderer named TrailLow is the simple kind
    /// and any other name counts as detailed.
    /// </summary>
    private static void SwitchTrails(bool simple)
    {
        // True includes inactive objects; without it the trails hidden by one switch could not be
        // found to be shown by the next.
        foreach (var trail in GameObject.FindObjectsOfType<TrailRenderer>(true))
        {
            var isLow = trail.Name == "TrailLow";
            trail.GameObject.SetActive(isLow == simple);
        }
    }

    protected override void Update()
    {
        // Unscaled time keeps the rate right when the game's time is slowed or paused.
        mAccum += Time.UnscaledDeltaTime;
        mFrames++;
        if (mAccum >= 0.5f)
        {
            // Averages over at least half a second, so the figure stays readable: 30 frames in 0.5
            // s show as 60. Until the first half second is over it shows 0.
            mFps = mFrames / mAccum;
            mAccum = 0f;
            mFrames = 0;
        }
        if (mStatus is not null)
        {
            mStatus.Value = FormattableString.Invariant($"{mFps:0} fps   6 planes   {mSwarm?.Alive ?? 0} bullets");
        }
        if (DeviceInput.BackPressed)
        {
            Application.Quit();
        }
    }
}
