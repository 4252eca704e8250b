using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Makes the game's audio sources with fixed settings (positional effects, non-positional music) and owns the
/// shared effect sources: gun overheat, plane hits and ground hits (played round-robin, so a new hit never cuts
/// off the previous one until every source has been used) and the announcer's voice lines. One controller lives
/// for the whole run beside <see cref="GameData"/>.
/// </summary>
public sealed class SoundController : ProgramObject<SoundController>, IMatchSound
{
    public const string VOCAL_INFO_TEXT_TAG = "vocalinfotext";

    private static IDisposable? mMenuMusic;

    private AudioSource[] mPlanehitSource = [];
    private AudioSource[] mPlanehitDirtSource = [];
    private AudioSource[] mVocalKillSource = [];
    private AudioSource? mGunOverheatSource;
    private GameObject? mShowTextObj;
    private ShowText? mShowTextScript;
    private int mWhichVocalSound;
    private int mPlaneHitIndex;
    private int mPlaneHitDirtIndex;
    private bool mSourcesMade;
    private IDisposable? mLink;

    public AudioClip[] planehitSFX { get; set; } = [];

    public AudioClip[] planehitDirtSFX { get; set; } = [];

    public AudioClip[] vocalKillSFX { get; set; } = [];

    /// <summary>The text shown with each announcer line, by index.</summary>
    public string[] vocalToString { get; set; } = [];

    public AudioClip? gunOverheatSFX { get; set; }

    public AudioClip? ShieldHitClip { get; set; }

    public AudioClip? GunClip { get; set; }

    public AudioClip? MusicMenu { get; set; }

    public AudioClip? MusicGameOverLoop { get; set; }

    public AudioClip? MusicVictory { get; set; }

    public AudioClip? MusicDefeat { get; set; }

    /// <summary>The menu's music, made when the menu scene loads (see <see cref="PlayMenuMusic"/>).</summary>
    public AudioSource? MusicMenuSource { get; set; }

    /// <summary>Maximum distance given to music sources (they are non-positional, so it only matters for the record).</summary>
    public float sfxMaxDistance { get; set; } = 400f;

    public IReadOnlyList<AudioSource> PlanehitSources => mPlanehitSource;

    public IReadOnlyList<AudioSource> PlanehitDirtSources => mPlanehitDirtSource;

    public IReadOnlyList<AudioSource> VocalKillSources => mVocalKillSource;

    public AudioSource? GunOverheatSource => mGunOverheatSource;

    /// <summary>Index of the next announcer line.</summary>
    public int WhichVocalSound => mWhichVocalSound;

    /// <summary>The run's sound controller gets the game's clips; one made by hand (tests) brings its own.</summary>
    protected override void OnMadeByInstance() => LoadGameClips();

    protected override void OnCreated() => mLink = MatchViewLinks.LinkSound(this);

    protected override void OnReleased() => mLink?.Dispose();

    protected override void Start() => MakeSources();

    protected override void Update()
    {
        if (!mShowTextObj)
        {
            mShowTextObj = GameObject.FindWithTag(VOCAL_INFO_TEXT_TAG);
            mShowTextScript = mShowTextObj ? mShowTextObj!.GetComponent<ShowText>() : null;
        }
    }

    /// <summary>The game's own clips from the audio folder (silent placeholders without an audio device).</summary>
    public void LoadGameClips()
    {
        planehitSFX = [Clip("sfx/plane_hit_0"), Clip("sfx/plane_hit_1"), Clip("sfx/plane_hit_2")];
        planehitDirtSFX = [Clip("sfx/ground_hit_0"), Clip("sfx/ground_hit_1"), Clip("sfx/ground_hit_2")];
        vocalKillSFX =
        [
            Clip("announcer/first_blood"), Clip("announcer/double_kill"), Clip("announcer/triple_kill"),
            Clip("announcer/killing_spree"), Clip("announcer/unstoppable"), Clip("announcer/legendary"),
        ];
        vocalToString = ["FIRST BLOOD", "DOUBLE KILL", "TRIPLE KILL", "KILLING SPREE", "UNSTOPPABLE", "LEGENDARY"];
        gunOverheatSFX = Clip("sfx/gun_overheat");
        ShieldHitClip = Clip(MatchTemplates.SHIELD_HIT_CLIP);
        GunClip = Clip(MatchTemplates.GUN_CLIP);
        MusicMenu = MusicClip("music/menu");
        MusicGameOverLoop = MusicClip("music/gameover");
        MusicVictory = MusicClip("music/victory");
        MusicDefeat = MusicClip("music/defeat");
    }

    private static AudioClip Clip(string name) => MatchTemplates.Clip(name);

    private static AudioClip MusicClip(string name) => AudioClip.LoadNamed(name, stream: true);

    /// <summary>The shared sources, made once, when the controller starts (or earlier, when a hit needs them).</summary>
    public void MakeSources()
    {
        if (mSourcesMade)
        {
            return;
        }
        mSourcesMade = true;
        if (gunOverheatSFX is not null)
        {
            mGunOverheatSource = CreateSFXSource(gunOverheatSFX, false, null, 100, 0.25f, 400f);
        }
        mPlanehitSource = MakeSources(planehitSFX, 50, 0.25f);
        mPlanehitDirtSource = MakeSources(planehitDirtSFX, 250, 0.25f);
        // Above full scale on purpose: the audio layer limits it, and the announcer must stand out.
        mVocalKillSource = MakeSources(vocalKillSFX, 0, 100f);
    }

    private AudioSource[] MakeSources(AudioClip[]? clips, int priority, float volume) =>
        clips is null ? [] : clips.Select(c => CreateSFXSource(c, false, null, priority, volume, 400f)).ToArray();

    /// <summary>A positional effect source on a new object "audio" under <paramref name="parent"/>, or under this controller.</summary>
    public AudioSource CreateSFXSource(AudioClip? clip, bool looping, Transform? parent, int thePriority, float theVolume, float maxDistance) =>
        CreateSource("audio", parent ?? Transform, clip, looping, 1f, thePriority, theVolume, maxDistance, AudioMixer.Sfx);

    /// <summary>A non-positional music source on a new object "music" under the main camera (<paramref name="parent"/> is not used).</summary>
    public AudioSource CreateMusicSource(AudioClip? clip, bool looping, Transform? parent, int thePriority, float theVolume) =>
        CreateSource("music", Camera.Main?.Transform, clip, looping, 0f, thePriority, theVolume, sfxMaxDistance, AudioMixer.Music);

    private static AudioSource CreateSource(string name, Transform? parent, AudioClip? clip, bool looping, float spatialBlend,
        int priority, float volume, float maxDistance, AudioMixerGroup group)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = looping;
        source.SpatialBlend = spatialBlend;
        source.Volume = volume;
        source.Priority = priority;
        source.MaxDistance = maxDistance;
        source.OutputGroup = group;
        return source;
    }

    /// <summary>Plays the menu music whenever the menu scene has loaded; registered once at start-up.</summary>
    public static void PlayMusicPerScene()
    {
        mMenuMusic?.Dispose();
        mMenuMusic = SceneManager.SubscribeSceneLoaded(OnSceneLoaded);
    }

    private static void OnSceneLoaded(int index)
    {
        if (index == GameScenes.MENU)
        {
            Instance.PlayMenuMusic();
        }
    }

    /// <summary>The menu music, looping, under the menu's camera (it ends with the menu scene).</summary>
    public void PlayMenuMusic()
    {
        if (MusicMenuSource && MusicMenuSource!.IsPlaying)
        {
            return;
        }
        MusicMenuSource = CreateMusicSource(MusicMenu, true, null, 5, 1f);
        MusicMenuSource.Play();
    }

    public void PlayGunOverheatSound()
    {
        if (mGunOverheatSource)
        {
            mGunOverheatSource!.Play();
        }
    }

    public void PlayPlanehitSound()
    {
        MakeSources();
        PlayInTurn(mPlanehitSource, ref mPlaneHitIndex);
    }

    public void PlayPlanehitDirtSound()
    {
        MakeSources();
        PlayInTurn(mPlanehitDirtSource, ref mPlaneHitDirtIndex);
    }

    // Sources of one sound take turns, so a new hit does not cut off the one before.
    private static void PlayInTurn(AudioSource[] sources, ref int next)
    {
        if (sources.Length == 0)
        {
            return;
        }
        sources[next % sources.Length].Play();
        next = (next + 1) % sources.Length;
    }

    /// <summary>
    /// The next announcer line with its text. The first line is heard once per controller; after the last the
    /// lines cycle again from the second.
    /// </summary>
    public void PlayVocalKillSound()
    {
        MakeSources();
        if (IsKillSoundPlaying() || mWhichVocalSound >= mVocalKillSource.Length)
        {
            return;
        }
        mVocalKillSource[mWhichVocalSound].Play();
        if (mShowTextScript && mWhichVocalSound < vocalToString.Length)
        {
            mShowTextScript!.ShowTheText(vocalToString[mWhichVocalSound], false);
        }
        mWhichVocalSound++;
        if (mWhichVocalSound >= mVocalKillSource.Length)
        {
            mWhichVocalSound = 1;
        }
    }

    public bool IsKillSoundPlaying() => mVocalKillSource.Any(s => s && s.IsPlaying);
}
