using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Base of the HUD's elements, each a component on the HUD canvas that owns its widgets and the match events it
/// hears: it subscribes in <see cref="Listen"/> when it starts and lets go when it is destroyed.
/// </summary>
public abstract class HudElement : Component
{
    private readonly Subscriptions mSubscriptions = new();
    private PlayerNames? mNames;

    /// <summary>The HUD's names and trophies of the player indexes (a sibling component), or null without one.</summary>
    protected PlayerNames? Names => mNames ? mNames : mNames = GetComponent<PlayerNames>();

    /// <summary>The match driver's view of the match clock and state, or null outside a match.</summary>
    protected static MatchDriver? Driver => MatchDriver.Instance;

    protected static GameState State => Driver?.State ?? GameState.NotStarted;

    protected sealed override void Start()
    {
        Listen(mSubscriptions);
        OnStart();
    }

    protected sealed override void OnDestroy()
    {
        mSubscriptions.Dispose();
        OnRemoved();
    }

    /// <summary>Subscribes to the events the element shows, with <see cref="MatchViewLinks.Events"/>.</summary>
    protected virtual void Listen(Subscriptions subscriptions)
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnRemoved()
    {
    }

    /// <summary>The name the HUD shows for a player index: the index as text without the names component.</summary>
    protected string NameOf(int index) => Names?.GetPlayerName(index) ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Shows or hides an object, writing its active flag only when it changes.</summary>
    protected static void Show(GameObject? go, bool shown)
    {
        if (go && go!.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }
}
