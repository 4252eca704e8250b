using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The menu's leaderboard: shows the not-available object until the back-end's list is there, then fills
/// one row per place from the row template (children 0, 1, 2: position, name, trophies) and stops.
/// </summary>
public sealed class LeaderboardScript : Component
{
    private bool mFilled;

    public GameObject? NotAvailable { get; set; }

    public GameObject? ItemContainer { get; set; }

    public Template? RowTemplate { get; set; }

    /// <summary>Distance between two rows in reference units; rows stack downwards from the container's top.</summary>
    public float RowHeight { get; set; } = 26f;

    public bool IsFilled => mFilled;

    protected override void Start()
    {
        NotAvailable?.SetActive(true);
        ItemContainer?.SetActive(false);
    }

    protected override void Update()
    {
        if (mFilled || BackendSession.InstanceOrNull?.LeaderboardOrNull is not { } list)
        {
            return;
        }
        if (ItemContainer is { } container && RowTemplate is { } template)
        {
            var index = 0;
            foreach (var entry in list)
            {
                var row = Instantiate(template, container.Transform);
                if (row.GetComponent<RectTransform>() is { } rect)
                {
                    rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, -RowHeight * index);
                }
                index++;
                if (row.Transform.ChildCount < 3)
                {
                    Log.Error("??");
                    continue;
                }
                SetText(row, 0, entry.Position.ToString(System.Globalization.CultureInfo.InvariantCulture));
                SetText(row, 1, entry.Name);
                SetText(row, 2, entry.Trophies.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        NotAvailable?.SetActive(false);
        ItemContainer?.SetActive(true);
        mFilled = true;
    }

    private static void SetText(GameObject row, int child, string value)
    {
        if (row.Transform.GetChild(child).GameObject.GetComponent<Text>() is { } text)
        {
            text.Value = value;
        }
    }
}
