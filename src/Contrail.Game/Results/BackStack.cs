using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The back key in the menu: closes the newest open panel, or, when none is open, shows or hides the exit
/// panel (the object named "ExitCanvas").
/// </summary>
public sealed class BackStack : Component
{
    public const string EXIT_PANEL_NAME = "ExitCanvas";

    private readonly Stack<GameObject> mStack = new();
    private GameObject? mExitPanel;

    /// <summary>The exit panel; found by name on first use when not set.</summary>
    public GameObject? ExitPanel
    {
        get => mExitPanel;
        set => mExitPanel = value;
    }

    protected override void Update()
    {
        if (DeviceInput.BackPressed)
        {
            OnBackPressed();
        }
    }

    public void OnBackPressed()
    {
        if (!mExitPanel)
        {
            mExitPanel = GameObject.Find(EXIT_PANEL_NAME);
            if (!mExitPanel)
            {
                return;
            }
        }
        while (mStack.Count > 0)
        {
            var top = mStack.Pop();
            if (top && top.ActiveSelf)
            {
                top.SetActive(false);
                return;
            }
        }
        mExitPanel!.SetActive(!mExitPanel.ActiveSelf);
    }

    public void AddToBackStack(GameObject panel) => mStack.Push(panel);

    public void OnCloseApplicationPressed() => Application.Quit();
}
