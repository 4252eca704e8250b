using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Presents the quick radio messages: for every message a plane sends it plays the message's voice clip and
/// writes "sender: [text]" into the HUD's kill feed. The radio panel's buttons send one through
/// <see cref="PlayRadioMessage"/>.
/// </summary>
public sealed class RadioMessages : Component
{
    private AudioSource[] mAudioSources = [];
    private readonly Subscriptions mSubscriptions = new();

    /// <summary>Voice clips; entry k belongs to the message with value k + 1.</summary>
    public AudioClip[]? AudioClips { get; set; }

    public IReadOnlyList<AudioSource> AudioSources => mAudioSources;

    /// <summary>The game's voice clips, in the order of the message values.</summary>
    public static AudioClip[] GameClips() =>
    [
        MatchTemplates.Clip("radio/good_game"), MatchTemplates.Clip("radio/thanks"), MatchTemplates.Clip("radio/oops"),
        MatchTemplates.Clip("radio/going_down"), MatchTemplates.Clip("radio/need_backup"), MatchTemplates.Clip("radio/yeehaw"),
        MatchTemplates.Clip("radio/hi"), MatchTemplates.Clip("radio/bye"), MatchTemplates.Clip("radio/lets_go"),
        MatchTemplates.Clip("radio/nice"), MatchTemplates.Clip("radio/good_job"), MatchTemplates.Clip("radio/mayday"),
    ];

    protected override void Awake() => MakeSources();

    /// <summary>One source per clip under the sound controller; done once (when created, or when the clips are set later).</summary>
    public void MakeSources()
    {
        if (AudioClips is null || mAudioSources.Length > 0)
        {
            return;
        }
        var sound = SoundController.Instance;
        mAudioSources = AudioClips.Select(c => sound.CreateSFXSource(c, false, null, 10, 1f, 400f)).ToArray();
    }

    protected override void Start()
    {
        MakeSources();
        mSubscriptions.Listen<EventOnRadioMessage>(MatchViewLinks.Events, OnRadioMessage);
    }

    protected override void OnDestroy()
    {
        mSubscriptions.Dispose();
        foreach (var source in mAudioSources)
        {
            if (source)
            {
                Destroy(source.GameObject);
            }
        }
        mAudioSources = [];
    }

    private void OnRadioMessage(EventOnRadioMessage e) => ShowRadioMessage(e.Type, e.Source);

    /// <summary>Plays the voice of <paramref name="type"/> and writes the kill feed line of its sender.</summary>
    public void ShowRadioMessage(RadioMessage type, EntityRefPlane sender)
    {
        var t = (int)type;
        if (mAudioSources.Length > 0 && t - 1 >= 0 && t - 1 < mAudioSources.Length && mAudioSources[t - 1])
        {
            mAudioSources[t - 1].Play();
        }
        var index = PlanePrefab.GetPlaneIndex(sender);
        if (index < 0)
        {
            Log.Error("Plane not found!");
            return;
        }
        if (GameUI.Instance is { KillFeed: { } feed } hud)
        {
            feed.AddConsoleMessage(hud.GetPlayerName(index) + ": [" + RadioMessageToString(type) + "]");
        }
    }

    /// <summary>Queues a radio message in the local input; the rules accept or refuse it.</summary>
    public static void PlayRadioMessage(int message)
    {
        if (LocalInput.LocalInputInstance is { } input)
        {
            input.RadioMessage = (RadioMessage)message;
        }
    }

    public static string RadioMessageToString(RadioMessage message)
    {
        switch (message)
        {
            case RadioMessage.GoodGame: return "Good game";
            case RadioMessage.Thanks: return "Thanks";
            case RadioMessage.Oops: return "Oops";
            case RadioMessage.GoingDown: return "Going down";
            case RadioMessage.NeedBackup: return "I need backup";
            case RadioMessage.Yeehaw: return "Yeah!";
            case RadioMessage.Hi: return "Hi";
            case RadioMessage.Bye: return "Bye";
            case RadioMessage.LetsGo: return "Let's go";
            case RadioMessage.Nice: return "Nice";
            case RadioMessage.GoodJob: return "Good job";
            case RadioMessage.Mayday: return "Mayday!";
            default:
                Log.Error("What msg is this, add here!!");
                return "...";
        }
    }
}
