using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The radio button, which can be pressed while the local plane may send a radio message.</summary>
public sealed class RadioControl : HudElement
{
    public Button? RadioButton { get; set; }

    protected override void Update()
    {
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        if (local is not null && RadioButton)
        {
            RadioButton!.Interactable = local.RadioMessageAvailable;
        }
    }
}
