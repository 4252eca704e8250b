using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Shows a bullet's detailed trail above Low quality and its simple trail at Low.</summary>
public sealed class BulletTrail : Component
{
    public GameObject? trailHigh { get; set; }

    public GameObject? trailLow { get; set; }

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (!trailHigh || !trailLow)
        {
            return;
        }
        var high = QualityControl.Level > QualityLevel.Low;
        if (trailHigh!.ActiveSelf != high)
        {
            trailHigh.SetActive(high);
        }
        if (trailLow!.ActiveSelf == high)
        {
            trailLow.SetActive(!high);
        }
    }
}
