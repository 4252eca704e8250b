using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The power-up object: seven models ("coins") as children in the order of the power-up kinds —
/// 0 double shot, 1 triple shot, 2 rear gun, 3 star pattern, 4 mine, 5 shield, 6 med-kit — with one
/// active at a time, and a soft glow behind them. Coins face the camera (scene +Y).
/// </summary>
public static class PowerUpModels
{
    public const int COIN_COUNT = 7;

    // Coin faces lie in the X–Z plane; outlines drawn in X–Y are turned up into it.
    private static readonly Matrix4x4 mFaceCamera = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    public static Template PowerUp { get; } = new("PowerUp", () => Build());

    public static GameObject Build(int activeCoin = 0)
    {
        var root = new GameObject("PowerUp");
        var coins = new GameObject("Coins", root.Transform);
        for (var i = 0; i < COIN_COUNT; i++)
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

    public static readonly string[] Names = { "Double", "Triple", "Rear", "Star", "Mine", "Shield", "MedKit" };

    /// <summary>Colour of each kind, for icons in the HUD as well.</summary>
    public static Color Glow(int index) => index switch
    {
        0 => Color.FromHex("FF9F1C"),
        1 => Color.FromHex("B5E655"),
        2 => Color.FromHex("B57BFF"),
        3 => Palette.Gold,
        4 => Color.FromHex("FF4D4D"),
        5 => Color.FromHex("5BD8FF"),
        _ => Color.FromHex("FFFFFF"),
    };

    private static readonly Dictionary<int, Mesh> mCache = new();

    public static Mesh CoinMesh(int index)
    {
        if (mCache.TryGetValue(index, out var cached))
        {
            return cached;
        }
        var m = new Mesh("coin-" + Names[index]);
        var colour = Glow(index);
        switch (index)
        {
            case 0:
            case 1:
            case 2:
                Disc(m, colour);
                if (index == 2)
                {
                    // An arrow pointing backwards: the gun that fires to the rear.
                    var arrow = new[] { new Vector2(-0.55f, 0f), new Vector2(-0.05f, 0.42f), new Vector2(-0.05f, 0.16f), new Vector2(0.5f, 0.16f), new Vector2(0.5f, -0.16f), new Vector2(-0.05f, -0.16f), new Vector2(-0.05f, -0.42f) };
                    Icon(m, arrow);
                }
                else
                {
                    var bars = index == 0 ? new[] { -0.2f, 0.2f } : new[] { -0.33f, 0f, 0.33f };
                    foreach (var y in bars)
                    {
                        Icon(m, Bar(y));
                    }
                }
                break;
            case 3:
                var star = MeshBuilder.Extrude(MeshBuilder.StarOutline(5, 0.95f, 0.42f), 0.28f, colour, Color.FromHex("C7961F"));
                m.Append(star, mFaceCamera);
                break;
            case 4:
                m.Append(MineModel.BodyMesh, Matrix4x4.CreateScale(0.9f));
                break;
            case 5:
                var shield = new[] { new Vector2(0f, -0.85f), new Vector2(0.6f, -0.35f), new Vector2(0.7f, 0.55f), new Vector2(0f, 0.75f), new Vector2(-0.7f, 0.55f), new Vector2(-0.6f, -0.35f) };
                m.Append(MeshBuilder.Extrude(shield, 0.25f, colour, Color.FromHex("2A8FC0")), mFaceCamera);
                m.Append(MeshBuilder.Extrude(new[] { new Vector2(0f, -0.5f), new Vector2(0.35f, -0.2f), new Vector2(0.4f, 0.38f), new Vector2(0f, 0.5f), new Vector2(-0.4f, 0.38f), new Vector2(-0.35f, -0.2f) }, 0.3f, Color.White), mFaceCamera);
                break;
            default:
                m.Append(MeshBuilder.Box(new Vector3(1.3f, 0.55f, 1.0f), Color.White));
                m.Append(MeshBuilder.Box(new Vector3(0.7f, 0.6f, 0.22f), Color.FromHex("E8242B")), Matrix4x4.CreateTranslation(0, 0.01f, 0));
                m.Append(MeshBuilder.Box(new Vector3(0.22f, 0.6f, 0.7f), Color.FromHex("E8242B")), Matrix4x4.CreateTranslation(0, 0.01f, 0));
                m.Append(MeshBuilder.Box(new Vector3(0.5f, 0.2f, 0.12f), Palette.Metal), Matrix4x4.CreateTranslation(0, 0, 0.56f));
                break;
        }
        mCache[index] = m;
        return m;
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
