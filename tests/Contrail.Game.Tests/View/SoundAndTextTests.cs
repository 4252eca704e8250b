/*
 * Tests the game's sounds, radio messages and centre text on a headless engine, with time moved on
 * only by explicit EngineHost.Step calls. Controller and CentreText build the object under test
 * and step once before handing it over. Played turns a sound call into the index of the source it
 * started, which lets the rotation tests compare plain number sequences.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class SoundAndTextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the engine is started before every test here
    /// and again after it.
    /// </summary>
    public SoundAndTextTests() => EngineHost.StartHeadless();

    public void Dispose() => EngineHost.StartHeadless();

    private static SoundController Controller(int hits, int announcer)
    {
        var sound = new GameObject("SoundController").AddComponent<SoundController>();
        sound.planehitSFX = Enumerable.Range(0, hits).Select(_ => AudioClip.LoadNamed("sfx/plane_hit_0")).ToArray();
        sound.planehitDirtSFX = Enumerable.Range(0, hits).Select(_ => AudioClip.LoadNamed("sfx/ground_hit_0")).ToArray();
        sound.vocalKillSFX = Enumerable.Range(0, announcer).Select(_ => AudioClip.LoadNamed("announcer/first_blood")).ToArray();
        // The clip arrays have to be filled before this step, because the tests use the sources
        // straight after it and expect as many of them as there are clips.
        EngineHost.Step(1f / 60f);
        return sound;
    }

    // Which source a call started: the one playing afterwards (all are stopped before each call).
    private static int Played(IReadOnlyList<AudioSource> sources, Action play)
    {
        foreach (var source in sources)
        {
            source.Stop();
        }
        play();
        var playing = sources.Select((s, i) => (s, i)).Where(p => p.s.IsPlaying).Select(p => p.i).ToArray();
        // Fails when the call started no source or more than one, and otherwise returns the index
        // of the one that plays.
        return Assert.Single(playing);
    }

    [Fact]
    public void PlaneHitsAndGroundHitsGoRoundRobinOverTheirSources()
    {
        var sound = Controller(3, 0);
        Assert.Equal([0, 1, 2, 0, 1], Enumerable.Range(0, 5).Select(_ => Played(sound.PlanehitSources, sound.PlayPlanehitSound)));
        // Ground hits begin at 0 although the plane hits have just stopped after index 1, so the
        // two kinds must keep separate positions; a shared one would give 2 first.
        Assert.Equal([0, 1], Enumerable.Range(0, 2).Select(_ => Played(sound.PlanehitDirtSources, sound.PlayPlanehitDirtSound)));
    }

    [Fact]
    public void AnnouncerPlaysTheFirstLineOnceThenCyclesFromTheSecond()
    {
        var sound = Controller(0, 4);
        // With four lines the step after index 3 leads to 1, not 0, so the first line is heard
        // once only.
        Assert.Equal([0, 1, 2, 3, 1, 2], Enumerable.Range(0, 6).Select(_ => Played(sound.VocalKillSources, sound.PlayVocalKillSound)));
    }

    [Fact]
    public void AnnouncerWaitsWhileALineIsPlaying()
    {
        var sound = Controller(0, 3);
        sound.PlayVocalKillSound();
        sound.PlayVocalKillSound();
        // The second call comes while the first line still plays and must change nothing: the
        // position has moved on once, to 1, and not to 2.
        Assert.Equal(1, sound.WhichVocalSound);
        Assert.True(sound.IsKillSoundPlaying());
    }

    [Fact]
    public void SourcesHaveTheirFixedSettingsAndMixerGroups()
    {
        var sound = Controller(2, 1);
        Assert.All(sound.PlanehitSources, s => Assert.Equal((50, 0.25f, 1f), (s.Priority, s.Volume, s.SpatialBlend)));
        Assert.All(sound.PlanehitDirtSources, s => Assert.Equal(250, s.Priority));
        Assert.Equal(0, sound.VocalKillSources[0].Priority);
        Assert.Equal(AudioMixer.Sfx, sound.PlanehitSources[0].OutputGroup);
        // The tagged camera has to exist before the music source is made, because that source is
        // expected as a child of the main camera.
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var music = sound.CreateMusicSource(null, true, null, 5, 1f);
        Assert.Equal((0f, AudioMixer.Music, true), (music.SpatialBlend, music.OutputGroup, music.Loop));
        Assert.Same(camera.Transform, music.Transform.Parent);
        Assert.Equal("audio", sound.CreateSFXSource(null, false, null, 10, 1f, 400f).GameObject.Name);
    }

    [Fact]
    public void RadioMessageOfAPlaneWithoutAViewStillPlaysItsVoice()
    {
        var errors = new List<string>();
        // The level is ignored, so the list collects messages of every level, not just errors.
        void OnLog(LogLevel level, string message) => errors.Add(message);
        var log = Log.Subscribe(OnLog);
        try
        {
            var radio = new GameObject("Radio").AddComponent<RadioMessages>();
            radio.AudioClips = RadioMessages.GameClips();
            radio.MakeSources();
            radio.ShowRadioMessage(RadioMessage.Thanks, new EntityRefPlane(0, 1));
            // Repeating the message must leave a single source playing, which the count below
            // checks.
            radio.ShowRadioMessage(RadioMessage.Thanks, new EntityRefPlane(0, 1));
            Assert.True(radio.AudioSources[1].IsPlaying);
            Assert.Equal(1, radio.AudioSources.Count(s => s.IsPlaying));
            Assert.Contains("Plane not found!", errors);
        }
        finally
        {
            // Ends the subscription even when an assert fails, so that the list stops receiving
            // messages from later tests.
            log.Dispose();
        }
    }

    [Fact]
    public void RadioButtonQueuesTheMessageInTheLocalInput()
    {
        var input = new GameObject("LocalInput").AddComponent<LocalInput>();
        RadioMessages.PlayRadioMessage((int)RadioMessage.Mayday);
        Assert.Equal(RadioMessage.Mayday, input.RadioMessage);
        // Reading the property also clears it: the first read returns Mayday and this second one
        // Empty, so the order of the two asserts matters.
        Assert.Equal(RadioMessage.Empty, input.RadioMessage);
    }

    private static ShowText CentreText()
    {
        var canvas = UIFactory.CreateCanvas("c");
        var text = UIFactory.CreateText(canvas.Transform, "Centre", "", 40f, new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(800f, 60f));
        text.OutlineColor = Color.Black;
        var show = text.AddComponent<ShowText>();
        // The step comes before any use of the text: the tests read TextComponent afterwards and
        // expect it disabled until something is shown.
        EngineHost.Step(1f / 60f);
        return show;
    }

    [Fact]
    public void PlainTextFadesOverTwoAndAHalfSeconds()
    {
        var show = CentreText();
        Assert.False(show.TextComponent!.Enabled);
        show.ShowTheText("FIRST BLOOD", false);
        Assert.Equal(1f, show.TextComponent.Color.A);
        // Ten steps of 0.125 s make 1.25 s, half of the 2.5 s fade, hence an alpha of 0.5. The
        // eleven steps further down reach 2.625 s, just past the end. A step of 0.125 is exact in
        // binary, so the sum does not drift.
        for (var i = 0; i < 10; i++)
        {
            EngineHost.Step(0.125f);
        }
        Assert.Equal(0.5f, show.TextComponent.Color.A, 3);
        for (var i = 0; i < 11; i++)
        {
            EngineHost.Step(0.125f);
        }
        Assert.Equal(0f, show.TextComponent.Color.A);
        Assert.False(show.IsFading);
    }

    [Fact]
    public void SideTextSlidesInFromBothEdgesThenFades()
    {
        var show = CentreText();
        show.ShowTheText("You killed Ace", true);
        var left = show.LeftCopy!.GetComponent<RectTransform>()!;
        Assert.Equal(-640f, left.AnchoredPosition.X);
        Assert.Equal(640f, show.RightCopy!.GetComponent<RectTransform>()!.AnchoredPosition.X);
        // The centre text itself stays invisible while its two copies slide in.
        Assert.Equal(0f, show.TextComponent!.Color.A);
        EngineHost.Step(1f / 60f);
        // One step multiplies the offset by SLIDE_FACTOR, so the copies cover a fixed share of the
        // remaining distance rather than a fixed length.
        Assert.Equal(-640f * ShowText.SLIDE_FACTOR, left.AnchoredPosition.X, 2);
        // The cap of 200 steps makes a slide that never ends fail at the assert below instead of
        // hanging the test.
        for (var i = 0; i < 200 && show.IsSliding; i++)
        {
            EngineHost.Step(1f / 60f);
        }
        Assert.False(show.IsSliding);
        Assert.True(show.IsFading);
        Assert.Null(show.LeftCopy);
        Assert.Null(show.RightCopy);
    }

    [Fact]
    public void SideTextCalledAgainReplacesTheCopiesFromTheEdges()
    {
        var show = CentreText();
        show.ShowTheText("one", true);
        EngineHost.Step(1f / 60f);
        EngineHost.Step(1f / 60f);
        // Two steps have moved the first copies off the edges, so -640 can only come from new
        // ones. The child count of 2 shows that the old pair is gone at once, without another
        // step.
        show.ShowTheText("two", true);
        Assert.Equal(-640f, show.LeftCopy!.GetComponent<RectTransform>()!.AnchoredPosition.X);
        Assert.Equal(2, show.Transform.ChildCount);
        Assert.Equal("two", show.LeftCopy!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void MenuSceneStartsTheMenuMusicOnceUnderItsCamera()
    {
        Camera? camera = null;
        // The builder runs when the scene is loaded, so camera is still null until LoadSceneNow
        // below.
        SceneManager.Register(GameScenes.MENU, "Menu", () => camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
        SoundController.PlayMusicPerScene();
        // The repeated call is deliberate: after the load the camera must still have just one
        // child, the music source.
        SoundController.PlayMusicPerScene();
        SceneManager.LoadSceneNow(GameScenes.MENU);
        var music = SoundController.Instance.MusicMenuSource!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(AudioMixer.Music, music.OutputGroup);
        Assert.Same(camera!.Transform, music.Transform.Parent);
        Assert.Single(camera.Transform.Children);
    }
}
