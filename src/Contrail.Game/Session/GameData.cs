namespace Contrail.Game;

/// <summary>
/// Program-wide match-session data: the program version compared with the back-end's, the bot-name list,
/// the room wait limits and the camera mirroring flag.
/// </summary>
public sealed class GameData : ProgramObject<GameData>
{
    /// <summary>This program's version number; a higher one on the back-end means an update is available.</summary>
    public static int Version => 3;

    /// <summary>The built-in bot names, shown for computer pilots by index.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "OrangeR", "bLuEwHaLe", "GrooveMachine", "$nappy", "TheLastStark", "Tomi Cruiser", "top gun", "SmoothDriva",
        "passanger", "GolfCart", "ninZa", "drOOlmule", "Sammy", "draGster", "rolandO", "morespeeed", "reetu", "dOOb",
        "blobdyhop", "shawshank", "tauski", "TexanSteel", "wombat", "thunderer", "crashdummy", "nopenope", "flame001",
        "serSummer", "megaloDon", "skye", "brandon92", "shawnisbest", "dropdabass", "nedlyned", "parcelForU", "notme",
        "asdasdas", "NevadaGirl", "shadowshy", "ham$ter", "bag-o-bilbos", "jack89", "<o_o>", "blacklight",
        "dreamydroid", "Cheez", "DiMdUm", "brokebloke", "nosediver", "///ryan///", "el", "chefe", "bestest",
        "chameleoff", "turnip", "sleighty", "yesplease", "GunnerMan90", "TheDudeMan77", "ITheHero_one", "MeTheMule",
        "DestroyerKing1", "SpeedHero88", "PowerHead95", "GasMan85", "GasHero99", "PedalMan", "PedalMan97",
        "PedalToTheMetal", "MetalGal94", "MetalMan1", "IronMan01", "MotoHero03", "TankMan", "TankGal98", "MuscleMan",
        "MuscleGuy77", "B00bGal90", "TinyWarrior86", "HohoHero00", "MasterSpeeder", "SpeedrHero", "SpeedDude",
        "HighMan01", "Combat fighter", "HorsesHigh", "AcesHigh01", "DonkeyKing", "DonkeyMan93", "DonkeyDude1",
        "DadaDude", "VetteMan", "Vetteman86", "VetteGal80", "Tang69", "HangMan", "HangHorse", "HangGal01",
        "OldDaniels", "BeamMeUp", "Scotty87", "OldJim", "Yuhuu69", "Waddup01", "Yipikayay", "ModrFkr79", "BadAss77",
        "MotorAss", "SpeedrEngine", "TightMight", "MightyMan", "MightyGal88", "MikeTheKnight", "K.I.T.T.",
        "HarryTheHung", "DirtyOne", "HunkyDude88", "HankyPanky84", "HonkTheMan", "HonkyPanty", "FranklyPants",
        "FruitDude76", "PatTheDad", "GoPats79", "RipItMan", "GalOLeary", "PeteTheMeat", "FirePipes", "SmokyEngine",
        "FireWheels01", "assa", "GasMistake", "GasFire89", "HunkyOldJim", "Jimbo83", "BimboGal", "LimboDude",
        "Lamboman", "HickeyDick", "DickleyDude", "DuckAMan", "lordOfTheSkies", "ron1", "ToplessGun", "FieryMule",
        "FightTheDude", "FistInAir98", "LickerHigh", "UpInThe69", "AcidMan69", "aikuinen nainen", "PropWash77",
        "reetu", "danny", "raipe",
    ];

    /// <summary>Lower and upper limit of the room wait before a match starts, in seconds; the back-end may send others.</summary>
    public static readonly float[] TIME_TO_WAIT_OTHER_PLAYER_IN_ROOM_BEFORE_STARTING_LIMITS = [10f, 14f];

    /// <summary>The run's sound controller (made on first use, lives as long as the program).</summary>
    public static SoundController SoundController => SoundController.Instance;

    private bool mFlipCamera;

    /// <summary>
    /// The local player's view is mirrored; read by input and camera, set by the plane view. Kept on the
    /// program's object, so a fresh engine starts unmirrored.
    /// </summary>
    public static bool FlipCamera
    {
        get => InstanceOrNull?.mFlipCamera ?? false;
        set
        {
            if (value || InstanceOrNull is not null)
            {
                Instance.mFlipCamera = value;
            }
        }
    }

    /// <summary>The name at <paramref name="index"/>, the index clamped to the list.</summary>
    public static string GetName(int index) => Names[Math.Clamp(index, 0, Names.Count - 1)];

    /// <summary>
    /// Six different name indexes, each drawn uniformly from all entries but the last. They are drawn without
    /// repeats because two bots of one match under the same name made the kill feed and the standings ambiguous.
    /// </summary>
    public static int[] RandomNameIndexes
    {
        get
        {
            var indexes = new int[6];
            for (var i = 0; i < indexes.Length; i++)
            {
                int drawn;
                do
                {
                    drawn = Random.Shared.Next(0, Names.Count - 1);
                }
                while (Array.IndexOf(indexes, drawn, 0, i) >= 0);
                indexes[i] = drawn;
            }
            return indexes;
        }
    }
}
