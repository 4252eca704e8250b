/*
 * Turns the authored JSON files into one asset database. Load walks LOAD_ORDER, asks a delegate
 * for the text of a path, picks the record type by folder and file name, checks the result and
 * adds it. The two LoadEmbedded overloads differ only in that delegate: one passes embedded text
 * through, the other rewrites values in the game settings first. Order matters beyond the ids,
 * because a map names its physics layer and needs the simulation configuration, loaded before it,
 * to resolve that name.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Loads the authored content (the data files under <c>content/</c>, embedded in this assembly) into an asset
/// database, always in the order of <see cref="LOAD_ORDER"/>, so that every machine gives every asset the same id.
/// A damaged or incomplete file is reported with its name and nothing half-loaded is returned.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// Shared by the load order and the test in LoadEmbedded that picks the file to rewrite. If the
    /// two strings differed, the match clock would silently stay unchanged.
    /// </summary>
    private const string GAME_SPEC_PATH = "content/specs/gameSpec.json";

    /// <summary>The content files in load order; the position is the asset id minus one.</summary>
    public static readonly IReadOnlyList<string> LOAD_ORDER =
    [
        "content/simulation/SimulationConfig.json",
        "content/maps/Arena01.json",
        GAME_SPEC_PATH,
        "content/specs/plane.json",
        "content/specs/AIPlaneSpec.json",
        "content/specs/weapon.json",
        "content/specs/powerUpSpec.json",
        "content/specs/mineSpec.json",
        "content/specs/turretSpec.json",
    ];

    /// <summary>
    /// Unknown properties are rejected, so a misspelled setting fails the load instead of leaving
    /// its default in place. The converters must be listed here, since the shape converter calls
    /// back into these options for its nested numbers and vectors.
    /// </summary>
    private static readonly JsonSerializerOptions mOptions = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters =
        {
            new FPJsonConverters.FPConverter(),
            new FPJsonConverters.FPVector2Converter(),
            new FPJsonConverters.Shape2DConverter(),
            new JsonStringEnumConverter(),
        },
    };

    /// <summary>The embedded content of this build.</summary>
    public static AssetDatabase LoadEmbedded() => Load(ReadEmbedded);

    /// <summary>
    /// The embedded content with another match clock and, when given, another start-screen time (whole
    /// seconds), for short matches in tests and demonstrations. Every client of a match must load the same.
    /// </summary>
    public static AssetDatabase LoadEmbedded(int gameTimeSeconds, int? tutorialTimeSeconds = null)
    {
        // Thrown before any file is read, so a bad length reaches the caller as an argument error
        // and not as a content file error.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(gameTimeSeconds);
        return Load(path =>
        {
            // Runs inside Load's try block, so a missing or malformed file is still reported with
            // its path.
            var text = ReadEmbedded(path);
            if (path != GAME_SPEC_PATH)
            {
                return text;
            }
            // The node parser does not see mOptions, so the leniency for comments and trailing
            // commas is repeated here. Without it a file that loads normally could fail in this
            // overload.
            var spec = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
            // Replaces the authored value with a decimal string, the form the fixed-point
            // converter reads: 90 becomes "90". The changed text then goes through the same
            // parsing and validation as the authored one.
            spec[nameof(GameSpec.GameTime)] = gameTimeSeconds.ToString(CultureInfo.InvariantCulture);
            // With null the file's own start-screen time stays in force.
            if (tutorialTimeSeconds is { } tutorial)
            {
                spec[nameof(GameSpec.TutorialTime)] = tutorial.ToString(CultureInfo.InvariantCulture);
            }
            return spec.ToJsonString();
        });
    }

    /// <summary>Loads the files of <see cref="LOAD_ORDER"/> through <paramref name="readText"/> (path to JSON text).</summary>
    public static AssetDatabase Load(Func<string, string> readText)
    {
        ArgumentNullException.ThrowIfNull(readText);
        var database = new AssetDatabase();
        SimulationConfig? simulationConfig = null;
        foreach (var path in LOAD_ORDER)
        {
            try
            {
                var json = readText(path);
                // The simulation arm both yields the asset and keeps it in the local variable that
                // the maps arm reads. Any folder other than these two is resolved by file name.
                AssetObject asset = Folder(path) switch
                {
                    "simulation" => simulationConfig = Parse<SimulationConfig>(json),
                    "maps" => BuildMap(Parse<MapDefinition>(json), simulationConfig
                        ?? throw new InvalidDataException("the simulation configuration must load before the maps")),
                    _ => ParseSpec(path, json),
                };
                // Checked before it is added, so an asset that breaks a rule never gets an id.
                Validate(asset);
                database.Add(asset);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or InvalidDataException or KeyNotFoundException or IOException)
            {
                // Adds the path to the listed kinds of failure and keeps the cause as inner
                // exception; other exceptions pass through unchanged. The database is a local
                // variable, so the caller gets nothing of it.
                throw new InvalidDataException($"content file '{path}': {ex.Message}", ex);
            }
        }
        return database;
    }

    /// <summary>
    /// Second path segment: "content/maps/Arena01.json" gives "maps". A path needs at least one
    /// slash.
    /// </summary>
    private static string Folder(string path) => path.Split('/')[1];

    /// <summary>
    /// The match is case-sensitive. A new settings file needs an arm here as well as its entry in
    /// LOAD_ORDER.
    /// </summary>
    private static AssetObject ParseSpec(string path, string json) => Path.GetFileNameWithoutExtension(path) switch
    {
        "gameSpec" => Parse<GameSpec>(json),
        "plane" => Parse<PlaneSpec>(json),
        "AIPlaneSpec" => Parse<AIPlaneSpec>(json),
        "weapon" => Parse<WeaponData>(json),
        "powerUpSpec" => Parse<PowerUpSpec>(json),
        "mineSpec" => Parse<MineSpec>(json),
        "turretSpec" => Parse<TurretSpec>(json),
        var name => throw new InvalidDataException($"no settings record is named '{name}'"),
    };

    /// <summary>
    /// The serializer returns null for a file that holds just the literal null, which is turned
    /// into an error here.
    /// </summary>
    private static T Parse<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, mOptions) ?? throw new JsonException("the file holds null");

    /// <summary>
    /// Collider ids equal list positions: ground edges first, then walls. Four outline points and
    /// two walls give edges 0 to 2 and walls 3 and 4, so reordering the data renumbers the
    /// colliders.
    /// </summary>
    private static MapAsset BuildMap(MapDefinition definition, SimulationConfig simulationConfig)
    {
        if (definition.GroundOutline.Count < 2)
        {
            throw new InvalidDataException("a map's ground outline needs at least two points");
        }
        var layer = simulationConfig.GetRequiredLayerIndex(definition.LevelLayer);
        var colliders = new List<StaticCollider2D>();
        // Joins each point to the next, giving one edge fewer than there are points. The last
        // point is not joined back to the first.
        for (var i = 0; i + 1 < definition.GroundOutline.Count; i++)
        {
            colliders.Add(new StaticCollider2D
            {
                Name = "Ground" + i,
                Tag = "Ground",
                Layer = layer,
                ColliderId = colliders.Count,
                Type = StaticShape2DType.Edge,
                Position = definition.GroundOutline[i],
                End = definition.GroundOutline[i + 1],
            });
        }
        // Numbering goes on from the ground edges, since the id is the list's count before the
        // wall is added.
        foreach (var wall in definition.Walls)
        {
            colliders.Add(new StaticCollider2D
            {
                Name = wall.Name,
                Tag = "Wall",
                Layer = layer,
                ColliderId = colliders.Count,
                Type = StaticShape2DType.Box,
                Position = wall.Center,
                Extents = wall.Extents,
            });
        }
        return new MapAsset
        {
            Key = definition.Key,
            SceneName = definition.SceneName,
            GroundOutline = definition.GroundOutline,
            Walls = definition.Walls,
            BoundsMin = definition.BoundsMin,
            BoundsMax = definition.BoundsMax,
            StaticColliders = colliders,
        };
    }

    /// <summary>What the rules rely on and would otherwise fail on mid-match.</summary>
    private static void Validate(AssetObject asset)
    {
        // A kind without a case passes unchecked.
        switch (asset)
        {
            case GameSpec game:
                Require(game.SpawnPointsBlue.Count > 0 && game.SpawnPointsRed.Count > 0, "both spawn point lists need entries");
                Require(game.TickCount > 0 && game.GameTime > FP.Zero, "TickCount and GameTime must be positive");
                break;
            case PlaneSpec plane:
                Require(plane.FakeRadioMessageDelayLimits.Count >= 2, "FakeRadioMessageDelayLimits needs two entries");
                Require(plane.LevelSpeed > FP.Zero, "LevelSpeed must be positive");
                break;
            case WeaponData weapon:
                Require(weapon.FireRate > FP.Zero && weapon.BulletSpeed > FP.Zero, "FireRate and BulletSpeed must be positive");
                break;
            case SimulationConfig config:
                Require(config.Layers.Count is > 0 and <= PhysicsSettings.LAYER_COUNT, "1 … 32 physics layers");
                foreach (var pair in config.CollidingLayers)
                {
                    Require(pair.Count == 2, "each colliding pair names two layers");
                }
                // The result is discarded. Building it here lets a configuration that cannot be
                // converted fail during loading.
                _ = config.ToPhysicsSettings();
                break;
        }
    }

    private static void Require(bool condition, string message)
    {
        // Load catches this exception type and puts the file's path before the message.
        if (!condition)
        {
            throw new InvalidDataException(message);
        }
    }

    /// <summary>The text of an embedded content file (a path of <see cref="LOAD_ORDER"/>), for loaders that change a value.</summary>
    public static string ReadEmbeddedText(string path) => ReadEmbedded(path);

    private static string ReadEmbedded(string path)
    {
        // The lookup is case-sensitive and yields null for an unknown name, so each file must be
        // embedded under exactly its LOAD_ORDER path.
        using var stream = typeof(ContentLoader).Assembly.GetManifestResourceStream(path)
            ?? throw new InvalidDataException("missing from the build's embedded content");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
