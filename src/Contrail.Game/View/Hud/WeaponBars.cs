using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The local plane's gun heat and power-up bars, each a fill of 0 to 1; a blinking OVERHEAT while the gun is
/// locked; and the name of a power-up just picked up, shown for a few seconds above the bars.
/// </summary>
public sealed class WeaponBars : HudElement
{
    /// <summary>Seconds a picked-up power-up's name stays.</summary>
    public const float POWER_UP_NAME_SECONDS = 2.5f;

    public const string OVERHEAT = "OVERHEAT";

    private float mPowerUpNameLeft;
    private bool mOverheated;

    public Image? GunOverheatFillImage { get; set; }

    public Image? GunPowerUpFillImage { get; set; }

    /// <summary>"OVERHEAT" above the heat bar.</summary>
    public Text? OverheatSign { get; set; }

    /// <summary>The name of the power-up just picked up.</summary>
    public Text? PowerUpName { get; set; }

    /// <summary>The POWER bar's caption: the bullet pattern held, or POWER without one.</summary>
    public Text? PowerCaption { get; set; }

    public bool IsOverheatShown => OverheatSign is { } sign && sign.GameObject.ActiveSelf;

    public void SetGunOverheatLevel(float f) => Fill(GunOverheatFillImage, f);

    public void SetGunPowerUpLevel(float f)
    {
        Fill(GunPowerUpFillImage, f);
        // The pattern's name stays on the bar while it has shots left.
        if (f <= 0f && PowerCaption is { } caption && caption.Value != "POWER")
        {
            caption.Value = "POWER";
        }
    }

    public void SetGunOverheated(bool overheated)
    {
        mOverheated = overheated;
        if (OverheatSign is { } sign)
        {
            Show(sign.GameObject, overheated);
        }
    }

    public void ShowPowerUp(PowerUpType type)
    {
        Log.Info("power-up picked up: " + type);
        if (PowerUpName is { } text)
        {
            text.Value = Describe(type);
            Show(text.GameObject, true);
            mPowerUpNameLeft = POWER_UP_NAME_SECONDS;
        }
        if (PowerCaption is { } caption && IsPattern(type))
        {
            caption.Value = ShortName(type);
        }
    }

    /// <summary>What a player reads when picking the power-up up.</summary>
    public static string Describe(PowerUpType type) => type switch
    {
        PowerUpType.BulletPatternDouble => "DOUBLE SHOT",
        PowerUpType.BulletPatternTriple => "TRIPLE SHOT",
        PowerUpType.BulletPatternFrontBack => "FRONT AND BACK SHOT",
        PowerUpType.BulletPatternStar => "STAR SHOT",
        PowerUpType.Mine => "MINE — " + GameControls.Hint(GameControls.MINE) + " drops it",
        PowerUpType.Shield => "SHIELD",
        PowerUpType.MedKit => "REPAIR KIT",
        _ => "",
    };

    private static string ShortName(PowerUpType type) => type switch
    {
        PowerUpType.BulletPatternDouble => "DOUBLE",
        PowerUpType.BulletPatternTriple => "TRIPLE",
        PowerUpType.BulletPatternFrontBack => "BACK",
        PowerUpType.BulletPatternStar => "STAR",
        _ => "POWER",
    };

    private static bool IsPattern(PowerUpType type) => type is >= PowerUpType.BulletPatternDouble and <= PowerUpType.BulletPatternStar;

    protected override void Update()
    {
        if (mPowerUpNameLeft > 0f)
        {
            mPowerUpNameLeft -= Time.UnscaledDeltaTime;
            if (mPowerUpNameLeft <= 0f && PowerUpName is { } text)
            {
                Show(text.GameObject, false);
            }
        }
        if (mOverheated && OverheatSign is { } sign)
        {
            // Blinks twice a second, never fully out, so it reads at a glance.
            sign.Color = sign.Color.WithAlpha((int)(Time.UnscaledNow * 4f) % 2 == 0 ? 1f : 0.45f);
        }
    }

    private static void Fill(Image? bar, float f)
    {
        if (bar is not null)
        {
            bar.FillAmount = Math.Clamp(f, 0f, 1f);
        }
    }
}
