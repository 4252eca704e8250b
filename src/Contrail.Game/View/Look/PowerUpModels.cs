using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The power-up object: one model ("coin") per power-up kind as children in the order of the table below,
/// one active at a time, and a soft glow behind them. Coins face the camera (scene +Y). This is the view's
/// table of power-up kinds: a new kind is a row here with its colour and mesh.
/// </summary>
public static class PowerUpModels
{
    // Coin faces lie in the X–Z plane; outlines drawn in X–Y are turned up into it.
    private static readonly Matrix4x4 mFaceCamera = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    private static readonly Dictionary<int, Mesh> mCache = new();

    private sealed record Look(PowerUpType Type, string Name, Color Glow, Action<Mesh, Color> Build);

    private static readonly Look[] mLooks =
    [
        new(PowerUpType.BulletPatternDouble, "Double", Color.FromHex("FF9F1C"), (m, c) => Bars(m, c, [-0.2f, 0.2f])),
        new(PowerUpType.BulletPatternTriple, "Triple", Color.FromHex("B5E655"), (m, c) => Bars(m, c, [-0.33f, 0f, 0.33f])),
        new(PowerUpType.BulletPatternFrontBack, "Rear", Color.FromHex("B57BFF"), RearArrow),
        new(PowerUpType.BulletPatternStar, "Star", Palette.Gold, Star),
        new(PowerUpType.Mine, "Mine", Color.FromHex("FF4D4D"), (m, _) => m.Append(MineModel.BodyMesh, Matrix4x4.CreateScale(0.9f))),
        new(PowerUpType.Shield, "Shield", Color.FromHex("5BD8FF"), Shield),
        new(PowerUpType.MedKit, "MedKit", Color.FromHex("FFFFFF"), MedKit),
    ];

    public static int CoinCount => mLooks.Length;

    /// <summary>The coins' names, by coin index.</summary>
    public static readonly string[] Names = mLooks.Select(l => l.Name).ToArray();

    public static Template PowerUp { get; } = new("PowerUp", () => Build());

    /// <summary>The coin of a kind; the first one for a kind without a row (Empty).</summary>
    public static int CoinIndex(PowerUpType type)
    {
        for (var i = 0; i < mLooks.Length; i++)
        {
            if (mLooks[i].Type == type)
            {
                return i;
            }
        }
        return 0;
    }

    public static GameObject Build(int activeCoin = 0)
    {
        var root = new GameObject("PowerUp");
        var coins = new GameObject("Coins", root.Transform);
        for (var i = 0; i < CoinCount; i++)
        {
            var coin = new GameObject(Names[i], coins.Transform);
            coin.AddComponent<MeshRenderer>().Set(CoinMesh(i), new Material { Emission = Glow(i) * 0.15f });
            coin.SetActive(i == activeCoin);
        }
        var glow = new GameObject("Shine", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        var sprite = glow.AddComponent<SpriteRenderer>();
        sprite.Width = 3.2f;
        sprite.Height = 3.2f;
        sprite.Color = new Color(1f, 0.95f, 0.7f, 0.45f);
        sprite.Additive = true;
        return root;
    }

    /// <summary>Colour of each kind, for icons in the HUD as well.</summary>
    public static Color Glow(int index) => index >= 0 && index < mLooks.Length ? mLooks[index].Glow : Color.FromHex("FFFFFF");

    public static Mesh CoinMesh(int index)
    {
        if (mCache.TryGetValue(index, out var cached))
        {
            return cached;
        }
        var m = new Mesh("coin-" + Names[index]);
        mLooks[index].Build(m, Glow(index));
        mCache[index] = m;
        return m;
    }

    private static void Bars(Mesh m, Color colour, float[] bars)
    {
        Disc(m, colour);
        foreach (var y in bars)
        {
            Icon(m, Bar(y));
        }
    }

    // An arrow pointing backwards: the gun that fires to the rear.
    private static void RearArrow(Mesh m, Color colour)
    {
        Disc(m, colour);
        var arrow = new[] { new Vector2(-0.55f, 0f), new Vector2(-0.05f, 0.42f), new Vector2(-0.05f, 0.16f), new Vector2(0.5f, 0.16f), new Vector2(0.5f, -0.16f), new Vector2(-0.05f, -0.16f), new Vector2(-0.05f, -0.42f) };
        Icon(m, arrow);
    }

    private static void Star(Mesh m, Color colour)
    {
        var star = MeshBuilder.Extrude(MeshBuilder.StarOutline(5, 0.95f, 0.42f), 0.28f, colour, Color.FromHex("C7961F"));
        m.Append(star, mFaceCamera);
    }

    private static void Shield(Mesh m, Color colour)
    {
        var shield = new[] { new Vector2(0f, -0.85f), new Vector2(0.6f, -0.35f), new Vector2(0.7f, 0.55f), new Vector2(0f, 0.75f), new Vector2(-0.7f, 0.55f), new Vector2(-0.6f, -0.35f) };
        m.Append(MeshBuilder.Extrude(shield, 0.25f, colour, Color.FromHex("2A8FC0")), mFaceCamera);
        m.Append(MeshBuilder.Extrude(new[] { new Vector2(0f, -0.5f), new Vector2(0.35f, -0.2f), new Vector2(0.4f, 0.38f), new Vector2(0f, 0.5f), new Vector2(-0.4f, 0.38f), new Vector2(-0.35f, -0.2f) }, 0.3f, Color.White), mFaceCamera);
    }

    private static void MedKit(Mesh m, Color colour)
    {
        m.Append(MeshBuilder.Box(new Vector3(1.3f, 0.55f, 1.0f), Color.White));
        m.Append(MeshBuilder.Box(new Vector3(0.7f, 0.6f, 0.22f), Color.FromHex("E8242B")), Matrix4x4.CreateTranslation(0, 0.01f, 0));
        m.Append(MeshBuilder.Box(new Vector3(0.22f, 0.6f, 0.7f), Color.FromHex("E8242B")), Matrix4x4.CreateTranslation(0, 0.01f, 0));
        m.Append(MeshBuilder.Box(new Vector3(0.5f, 0.2f, 0.12f), Palette.Metal), Matrix4x4.CreateTranslation(0, 0, 0.56f));
    }

    private static void Disc(Mesh m, Color colour)
    {
        var rim = MeshBuilder.Lathe(new[] { new Vector2(0, -0.14f), new Vector2(0.8f, -0.14f), new Vector2(0.9f, -0.05f), new Vector2(0.9f, 0.05f), new Vector2(0.8f, 0.14f), new Vector2(0, 0.14f) }, 28, colour, false);
        m.Append(rim, mFaceCamera);
    }

    private static void Icon(Mesh m, IReadOnlyList<Vector2> outline) =>
        m.Append(MeshBuilder.Extrude(outline, 0.36f, Color.White), mFaceCamera);

    private static Vector2[] Bar(float y) =>
        new[] { new Vector2(-0.45f, y - 0.08f), new Vector2(0.45f, y - 0.08f), new Vector2(0.55f, y), new Vector2(0.45f, y + 0.08f), new Vector2(-0.45f, y + 0.08f) };
}
