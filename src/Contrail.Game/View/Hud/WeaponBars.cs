using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The local plane's gun heat and power-up bars, each a fill of 0 to 1.</summary>
public sealed class WeaponBars : HudElement
{
    public Image? GunOverheatFillImage { get; set; }

    public Image? GunPowerUpFillImage { get; set; }

    public void SetGunOverheatLevel(float f) => Fill(GunOverheatFillImage, f);

    public void SetGunPowerUpLevel(float f) => Fill(GunPowerUpFillImage, f);

    private static void Fill(Image? bar, float f)
    {
        if (bar is not null)
        {
            bar.FillAmount = Math.Clamp(f, 0f, 1f);
        }
    }
}
