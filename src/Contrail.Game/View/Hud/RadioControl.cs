using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The radio button, which can be pressed while the local plane may send a radio message, and its panel of
/// twelve messages: opened by the button or the radio key (R, the gamepad's Y), each message also sent by its
/// number key; with a gamepad the shoulder buttons pick a message and the radio button sends it.
/// </summary>
public sealed class RadioControl : HudElement
{
    private int mHighlight = -1;

    public Button? RadioButton { get; set; }

    /// <summary>The panel of messages, hidden until opened.</summary>
    public GameObject? RadioPanel { get; set; }

    /// <summary>The panel's message buttons, in <see cref="GameControls.SendableRadioMessages"/> order.</summary>
    public List<Button> Items { get; } = [];

    /// <summary>The message the gamepad's shoulder buttons have picked, or −1.</summary>
    public int Highlight => mHighlight;

    public bool IsPanelOpen => RadioPanel is { } panel && panel.ActiveSelf;

    protected override void Update()
    {
        var local = PlanePrefab.LocalPlanePrefabOrNull;
        if (local is not null && RadioButton)
        {
            RadioButton!.Interactable = local.RadioMessageAvailable;
        }
        if (MatchMenu.IsOpen || RadioPanel is null)
        {
            return;
        }
        var map = GameControls.Map;
        if (map.WasPressed(GameControls.RADIO))
        {
            if (IsPanelOpen && mHighlight >= 0)
            {
                Send(mHighlight);
            }
            else
            {
                SetPanel(!IsPanelOpen);
            }
        }
        var step = map.WasPressed(GameControls.RADIO_NEXT) ? 1 : map.WasPressed(GameControls.RADIO_PREVIOUS) ? -1 : 0;
        if (step != 0 && Items.Count > 0)
        {
            if (!IsPanelOpen)
            {
                SetPanel(true);
            }
            mHighlight = mHighlight < 0 ? (step > 0 ? 0 : Items.Count - 1) : (mHighlight + step + Items.Count) % Items.Count;
            ShowHighlight();
        }
    }

    /// <summary>Opens or closes the panel; it opens with no message picked.</summary>
    public void SetPanel(bool open)
    {
        if (RadioPanel is null)
        {
            return;
        }
        RadioPanel.SetActive(open);
        mHighlight = -1;
        ShowHighlight();
    }

    /// <summary>Queues message <paramref name="index"/> of the panel and closes it.</summary>
    public void Send(int index)
    {
        var messages = GameControls.SendableRadioMessages;
        if (index >= 0 && index < messages.Count)
        {
            RadioMessages.PlayRadioMessage((int)messages[index]);
        }
        SetPanel(false);
    }

    private void ShowHighlight()
    {
        for (var i = 0; i < Items.Count; i++)
        {
            if (Items[i].GetComponent<Image>() is { } image)
            {
                image.Color = i == mHighlight ? new Color(0.95f, 0.6f, 0.18f, 0.95f) : new Color(0.16f, 0.3f, 0.36f, 0.95f);
            }
        }
    }

    /// <summary>A panel item's caption: the message with its number key in front.</summary>
    public static string ItemCaption(int index, RadioMessage message)
    {
        var key = GameControls.KeyHint(GameControls.RadioMessageAction(index + 1));
        return (key.Length > 0 ? key + "  " : "") + RadioMessages.RadioMessageToString(message);
    }
}
