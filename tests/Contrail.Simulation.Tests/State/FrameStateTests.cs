/*
 * Exercises the simulation frame: seeding from its configurations, copying, storing player data,
 * sending signals to systems and resolving assets through ids cached in the global record. Every
 * test builds a frame with FrameBuilder, acts on it, then checks its state or the calls logged by
 * RecordingSystem. The global record and the planes are reached through raw pointers, hence the
 * unsafe class, and such a pointer is only usable while its frame is undisposed.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public unsafe class FrameStateTests
{
    [Fact]
    public void ConstructionSeedsTheGlobalRecordFromTheConfigurations()
    {
        using var f = FrameBuilder.WithPlayers(4).WithSystems(new RecordingSystem("A"), new RecordingSystem("B")).WithSeed(77).Build();
        Assert.Equal(77u, f.Global->RngSession.State);
        Assert.Equal(FP.One / 60, f.DeltaTime);
        Assert.True(f.Global->Systems.IsSet(0) && f.Global->Systems.IsSet(1));
        Assert.False(f.Global->Systems.IsSet(2));
        // Systems 0 and 1 occupy bits 0 and 1 of the first word, so two enabled systems give 1 + 2
        // = 3.
        Assert.Equal(3u, f.Global->Systems.Bits[0]);
        Assert.Equal("Arena01", f.Map!.SceneName);
        Assert.Equal(4, f.PlayerCount);
        var config = f.SimulationConfig;
        // Layer indices are looked up by name, so the collision checks don't depend on the order
        // of layers in the configuration. Bullets hit planes but not each other.
        Assert.True(f.Global->PhysicsSettings.LayersCollide(config.GetLayerIndex("Plane"), config.GetLayerIndex("Level")));
        Assert.True(f.Global->PhysicsSettings.LayersCollide(config.GetLayerIndex("Bullet"), config.GetLayerIndex("Plane")));
        Assert.False(f.Global->PhysicsSettings.LayersCollide(config.GetLayerIndex("Bullet"), config.GetLayerIndex("Bullet")));
    }

    [Fact]
    public void CopyIsIndependentOfItsSourceAndSharesThePlayerDataMap()
    {
        using var a = FrameBuilder.WithPlayers(6).Build();
        var p = a.CreatePlane();
        p->Kills = 4;
        a.Global->GameController.GameTimer = 12;
        a.SetPlayerData(0, new RuntimePlayerData([1, 2], new RuntimePlayer { Team = Team.Red }));
        a.Number = 9;

        // The target starts as a bare frame without the builder, so all the state checked below
        // has to come from CopyFrom.
        using var b = new Frame();
        b.CopyFrom(a);
        Assert.Equal(9, b.Number);
        // The copy shares the map by reference at first. SetPlayerData on b further down must then
        // give b a map of its own, since writing into the shared one would also change a.
        Assert.Same(a.PlayerDataMap, b.PlayerDataMap);
        Assert.True(a.GlobalsBytes.SequenceEqual(b.GlobalsBytes));
        Assert.True(a.EntitiesBytes.SequenceEqual(b.EntitiesBytes));

        // The handle taken from a resolves in b to the same plane at another address. Handles
        // carry over between frames, pointers do not.
        var q = b.GetPlane(p->Ref);
        Assert.True(q != null && q != p);
        q->Kills = 5;
        b.Global->GameController.GameTimer = 13;
        b.SetPlayerData(0, new RuntimePlayerData([3], new RuntimePlayer { Team = Team.Blue }));

        // The writes to b must leave a as it was: a plane or global value that changed here would
        // mean that both frames share memory.
        Assert.Equal(4, p->Kills);
        Assert.Equal((FP)12, a.Global->GameController.GameTimer);
        Assert.Equal(Team.Red, a.GetPlayerData(0)!.Team);
        Assert.Equal(Team.Blue, b.GetPlayerData(0)!.Team);
        Assert.NotSame(a.PlayerDataMap, b.PlayerDataMap);
    }

    [Fact]
    public void PlayerDataOfATickIsStoredThenAnnouncedInPlayerOrder()
    {
        var recorder = new RecordingSystem("R");
        var builder = FrameBuilder.WithPlayers(3).WithSystems(recorder);
        using var f = builder.Build();
        // Data is entered in the order 2, 0, 1, so that the calls expected below can only come
        // from walking the players by index.
        var inputs = new TickInputs(3);
        inputs.SetPlayerData(2, [2, 0]);
        inputs.SetPlayerData(0, [0, 1]);
        // One byte fails the length test in the deserializer below, which makes player 1 the
        // failing case between two good ones.
        inputs.SetPlayerData(1, [9]);
        // The second byte becomes the team: player 0 sends [0, 1] and gets Red, player 2 sends [2,
        // 0] and gets Blue.
        f.UpdatePlayerData(inputs, bytes => bytes.Length == 2
            ? new RuntimePlayer { Team = (Team)bytes[1], NetworkPlayerID = bytes[0] }
            : throw new IndexOutOfRangeException("too short"));
        // The exception for player 1 doesn't escape UpdatePlayerData or stop player 2. That player
        // gets no signal and no stored data, and one error is logged.
        Assert.Equal(["R:PlayerDataSet:0", "R:PlayerDataSet:2"], recorder.Calls);
        Assert.Equal(Team.Red, f.GetPlayerData(0)!.Team);
        Assert.Equal(Team.Blue, f.GetPlayerData(2)!.Team);
        Assert.Null(f.GetPlayerData(1));
        Assert.Single(builder.Log.Errors);
    }

    [Fact]
    public void SignalHandlersOfADisabledSystemAreNotCalled()
    {
        // Both systems write to one list, so it shows the order of calls across systems as well as
        // which system was called.
        var calls = new List<string>();
        using var f = FrameBuilder.WithPlayers(6).WithSystems(new RecordingSystem("A", calls), new RecordingSystem("B", calls)).Build();
        // Clearing bit 0 disables A, the system at list position 0, while it stays in the system
        // list.
        f.Global->Systems.Clear(0);
        f.Signals.OnPlaneHit(new EntityRefPlane(1, 2), 10, EntityRefPlane.None);
        f.CreateBullet();
        // Creating a bullet raises the general EntityCreated signal before the specific
        // BulletCreated one, and A appears in neither.
        Assert.Equal(["B:PlaneHit:1", "B:EntityCreated:Bullet0", "B:BulletCreated:0"], calls);
    }

    [Fact]
    public void SystemsGetTheirListPositionAsRuntimeIndex()
    {
        var a = new RecordingSystem("A");
        var b = new RecordingSystem("B");
        using var f = FrameBuilder.WithPlayers(6).WithSystems(a, b).Build();
        // The runtime index has to match the list position because it also selects the system's
        // bit in Global->Systems.
        Assert.Equal([0, 1], new[] { a.RuntimeIndex, b.RuntimeIndex });
        Assert.Same(b, f.SystemList[1]);
    }

    [Fact]
    public void MatchWideLookupCachesTheIdInTheFrame()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        // Zero means that nothing is cached yet. The first lookup finds the spec and writes its id
        // into the global record, as the next assertions show.
        Assert.Equal(0, f.Global->GameController._GameSpec.Id);
        var spec = GameHelperMethods.GetGameSpec(f);
        Assert.Equal(spec.Id, f.Global->GameController._GameSpec.Id);
        Assert.Same(spec, GameHelperMethods.GetGameSpec(f));

        Assert.Same(f.Assets.FindByKey("plane"), PlaneHelperMethods.GetPlaneSpec(f));
        Assert.Same(f.Assets.FindByKey("AIPlaneSpec"), PlaneHelperMethods.GetAIPlaneSpec(f));
        Assert.Same(f.Assets.FindByKey("powerUpSpec"), PowerUpHelperMethods.GetPowerUpSpec(f));
        Assert.Same(f.Assets.FindByKey("mineSpec"), MineHelperMethods.GetMineSpec(f));
        Assert.Equal(f.Assets.FindByKey("mineSpec")!.Id, f.Global->GameController._MineSpec.Id);

        // A second frame built the same way must cache the same id, as the cached value is part of
        // the frame's state. The lookup is called here only for that write.
        using var g = FrameBuilder.WithPlayers(6).Build();
        GameHelperMethods.GetGameSpec(g);
        Assert.Equal(f.Global->GameController._GameSpec, g.Global->GameController._GameSpec);
    }

    // Regression guard: a cached id that names another asset type must be replaced, not trusted.
    [Fact]
    public void LookupRepairsACachedIdOfTheWrongType()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        // Plants an id that does resolve, but to the plane spec, so a check for zero or for a
        // missing asset would not catch it.
        f.Global->GameController._GameSpec._id = f.Assets.FindByKey("plane")!.Id;
        var spec = GameHelperMethods.GetGameSpec(f);
        Assert.Equal("gameSpec", spec.Key);
        Assert.Equal(spec.Id, f.Global->GameController._GameSpec.Id);
    }

    [Fact]
    public void LookupOfAMissingRecordLeavesZeroAndFails()
    {
        // The database holds only a simulation config, rebuilt from the key and layers of the
        // shared one, so there is neither a game spec nor a map to find.
        var assets = new AssetDatabase();
        assets.Add(GameContent.Shared.FindFirst<SimulationConfig>() is { } c ? new SimulationConfig { Key = c.Key, Layers = c.Layers } : throw new InvalidOperationException());
        using var f = FrameBuilder.WithPlayers(6).WithAssets(assets).Build();
        // Starting from a non-zero id makes the zero asserted below meaningful: the lookup has to
        // reset the cache before it throws.
        f.Global->GameController._GameSpec._id = 1;
        Assert.Throws<InvalidOperationException>(() => GameHelperMethods.GetGameSpec(f));
        Assert.Equal(0, f.Global->GameController._GameSpec.Id);
        // A frame can be built without a map asset, so callers have to expect a null Map.
        Assert.True(f.Map == null);
    }

    [Fact]
    public void RecordAssetReferencesResolveThroughTheFrame()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var p = f.CreatePlane();
        var spec = PlaneHelperMethods.GetPlaneSpec(f);
        p->PlaneSpec = AssetRefPlaneSpec.From(spec);
        p->Weapon.WeaponData = AssetRefWeaponData.From(f.Assets.FindByKey<WeaponData>("weapon"));
        Assert.Same(spec, p->PlaneSpec.Asset(f));
        Assert.Equal("weapon", p->Weapon.WeaponData.Asset(f)!.Key);
        // A reference whose id names another asset type resolves to null instead of failing in a
        // cast. Id 0 and an id beyond the database give null as well, and the last case passes the
        // database directly instead of the frame.
        Assert.Null(new AssetRefWeaponData(spec.Id).Asset(f));
        Assert.Null(new AssetRefWeaponData(0).Asset(f));
        Assert.Null(new AssetRefWeaponData(10_000).Asset(f.Assets));
        Assert.Equal(spec.Id, p->PlaneSpec.GetHashCode());
    }

    [Fact]
    public void DisposeCanBeCalledTwice()
    {
        // Declared without using because the test makes both calls itself. The second must do
        // nothing harmful, such as releasing the same memory again.
        var f = FrameBuilder.WithPlayers(6).Build();
        f.Dispose();
        f.Dispose();
    }
}
