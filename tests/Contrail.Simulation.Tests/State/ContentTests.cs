/*
 * Checks the embedded game content: ids stay stable, authored values keep the limits the game
 * relies on, and a damaged file is reported by its path. Several tests only inspect the common set
 * in GameContent.Shared. The id test loads two separate sets, and the damage test calls
 * ContentLoader.Load with a reader that swaps the text of one file. The last two tests cover the
 * power-up table, first through its helper methods and then through its rows.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public class ContentTests
{
    [Theory]
    [InlineData(1, "SimulationConfig", typeof(SimulationConfig))]
    [InlineData(2, "Arena01", typeof(MapAsset))]
    [InlineData(3, "gameSpec", typeof(GameSpec))]
    [InlineData(4, "plane", typeof(PlaneSpec))]
    [InlineData(5, "AIPlaneSpec", typeof(AIPlaneSpec))]
    [InlineData(6, "weapon", typeof(WeaponData))]
    [InlineData(7, "powerUpSpec", typeof(PowerUpSpec))]
    [InlineData(8, "mineSpec", typeof(MineSpec))]
    public void EveryKeyedRecordLoadsUnderAStableId(int id, string key, Type type)
    {
        // Asset references carry a number in _id, so an id that changed between loads would make a
        // reference point at another asset. Two separate loads must therefore agree.
        var first = ContentLoader.LoadEmbedded();
        var second = ContentLoader.LoadEmbedded();
        var asset = first.FindByKey(key);
        Assert.NotNull(asset);
        Assert.IsType(type, asset);
        Assert.Equal(id, asset.Id);
        Assert.Equal(id, second.FindByKey(key)!.Id);
        Assert.IsType<TurretSpec>(first.Get(9));
    }

    [Fact]
    public void AuthoredValuesMeetWhatTheRulesRequire()
    {
        var assets = GameContent.Shared;
        var game = assets.FindByKey<GameSpec>("gameSpec")!;
        var plane = assets.FindByKey<PlaneSpec>("plane")!;
        var powerUps = assets.FindByKey<PowerUpSpec>("powerUpSpec")!;
        var map = assets.FindByKey<MapAsset>("Arena01")!;
        Assert.True(game.SpawnPointsBlue.Count >= 3 && game.SpawnPointsRed.Count >= 3);
        // Blue spawns left of x = 0 and red right of it, both below MaxHeight. A new spawn point
        // has to keep to its team's side.
        Assert.All(game.SpawnPointsBlue, p => Assert.True(p.X < FP.Zero && p.Y < game.MaxHeight));
        Assert.All(game.SpawnPointsRed, p => Assert.True(p.X > FP.Zero && p.Y < game.MaxHeight));
        Assert.True(plane.FakeRadioMessageDelayLimits.Count >= 2);
        Assert.Equal(FP.Parse("0.45"), plane.StallingSpeedThreshold);
        Assert.True(powerUps.SpawnPointAnchorMAX.Y < game.MaxHeight);
        Assert.Equal(Shape2DType.Circle, powerUps.Shape.Type);
        // An outline of n points makes n - 1 ground segments, and each wall adds one collider: 5
        // points and 2 walls would give 4 + 2 = 6. The ids must then run from 0 to 5 in list
        // order, so an id is also an index into the list.
        Assert.Equal(map.GroundOutline.Count - 1 + map.Walls.Count, map.StaticColliders.Count);
        Assert.Equal(Enumerable.Range(0, map.StaticColliders.Count), map.StaticColliders.Select(c => c.ColliderId));
        Assert.All(map.StaticColliders, c => Assert.Equal(assets.FindFirst<SimulationConfig>()!.GetLayerIndex("Level"), c.Layer));
    }

    [Fact]
    public void RuntimeConfigNamesTheMapBySceneName()
    {
        var config = GameContent.CreateRuntimeConfig(GameContent.Shared, "Arena01");
        Assert.Equal("Arena01", config.Map);
        Assert.Equal(0, config.Seed);
        Assert.Null(config.SimulationConfig);
        Assert.Equal(RecordingFlags.Default, config.RecordingFlags);
        // An unknown scene name leaves Map null and does not throw.
        Assert.Null(GameContent.CreateRuntimeConfig(GameContent.Shared, "Nowhere").Map);
    }

    [Theory]
    [InlineData("content/specs/weapon.json", "{ \"Key\": \"weapon\", \"FireRate\": \"fast\" }")]
    [InlineData("content/specs/weapon.json", "{ \"Key\": \"weapon\", \"Firerate\": \"1\" }")]
    [InlineData("content/specs/gameSpec.json", "{ \"Key\": \"gameSpec\", \"TickCount\": 3, \"GameTime\": \"9\" }")]
    [InlineData("content/maps/Arena01.json", "{ \"Key\": \"Arena01\", \"LevelLayer\": \"Lava\", \"GroundOutline\": [[\"0\",\"0\"],[\"1\",\"0\"]] }")]
    [InlineData("content/specs/plane.json", "{ not json")]
    public void DamagedContentFileIsReportedByName(string path, string json)
    {
        // Just one path gets the damaged text and the others keep their embedded content, so the
        // error has to come from that file. The exception type alone would not tell which file to
        // mend, hence the check on the message.
        var ex = Assert.Throws<InvalidDataException>(() => ContentLoader.Load(p => p == path ? json : ReadEmbedded(p)));
        Assert.Contains(path, ex.Message);
    }

    /// <summary>
    /// Resource names equal the content paths, so the path is used unchanged. For a name that is
    /// not embedded, GetManifestResourceStream returns null and the StreamReader constructor
    /// throws.
    /// </summary>
    private static string ReadEmbedded(string path)
    {
        using var stream = typeof(ContentLoader).Assembly.GetManifestResourceStream(path)!;
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void PowerUpKindHelpersFollowTheTable()
    {
        var spec = GameContent.Shared.FindByKey<PowerUpSpec>("powerUpSpec")!;
        // A count of -1 marks a kind that is not counted, and FP.MinusOne below likewise marks a
        // kind without a duration. Neither may be used as a real amount.
        Assert.Equal(-1, PowerUpHelperMethods.GetPowerUpCount(PowerUpType.Shield, spec));
        Assert.Equal(-1, PowerUpHelperMethods.GetPowerUpCount(PowerUpType.Empty, spec));
        Assert.Equal(1, PowerUpHelperMethods.GetPowerUpCount(PowerUpType.MedKit, spec));
        Assert.Equal(1, PowerUpHelperMethods.GetPowerUpCount(PowerUpType.Mine, spec));
        Assert.Equal(spec.WeaponPatternUpgradeLength, PowerUpHelperMethods.GetPowerUpCount(PowerUpType.BulletPatternStar, spec));
        Assert.Equal(FP.MinusOne, PowerUpHelperMethods.GetPowerUpTimeDuration(PowerUpType.MedKit, spec));
        Assert.Equal(spec.ShieldDuration, PowerUpHelperMethods.GetPowerUpTimeDuration(PowerUpType.Shield, spec));
        // Enum.GetValues sorts by value and Where keeps that order, so the expected lists follow
        // the enum. A new kind that one of the helpers accepts makes its list fail until it is
        // added here.
        var all = Enum.GetValues<PowerUpType>();
        Assert.Equal([PowerUpType.BulletPatternDouble, PowerUpType.BulletPatternTriple, PowerUpType.BulletPatternFrontBack, PowerUpType.BulletPatternStar],
            all.Where(PowerUpHelperMethods.IsWeaponPatternPowerUp));
        Assert.Equal([PowerUpType.Mine], all.Where(PowerUpHelperMethods.IsExtraWeaponPowerUp));
        Assert.Equal([PowerUpType.Shield], all.Where(PowerUpHelperMethods.IsLimitedTimePowerUp));
        Assert.Equal([PowerUpType.Empty], all.Where(PowerUpHelperMethods.IsEmpty));
    }

    // A value added to the kinds without a row in the table would never spawn and act as nothing.
    [Fact]
    public void EveryKindButEmptyHasOneRowAndTheRowsKeepTheDrawOrder()
    {
        var rows = PowerUpKinds.All.Select(k => k.Type).ToArray();
        // Sorting both sides ignores the row order but still counts duplicates: a missing row, or
        // a second row for one kind, makes the lengths differ. The first and last rows are then
        // checked on their own.
        Assert.Equal(Enum.GetValues<PowerUpType>().Where(t => t != PowerUpType.Empty).Order(), rows.Order());
        Assert.Equal(PowerUpType.BulletPatternFrontBack, rows[0]);
        Assert.Equal(PowerUpType.MedKit, rows[^1]);
        Assert.Null(PowerUpKinds.Of(PowerUpType.Empty));
        // 99 is no named kind, and the lookup answers null for it just as it does for Empty.
        Assert.Null(PowerUpKinds.Of((PowerUpType)99));
    }
}
