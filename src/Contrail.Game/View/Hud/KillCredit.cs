using Contrail.Engine;

namespace Contrail.Game;

/// <summary>"You killed …" on the centre text tagged <see cref="KILLED_TEXT_TAG"/> when the local plane shoots one down.</summary>
public sealed class KillCredit : HudElement
{
    public const string KILLED_TEXT_TAG = "killedtext";

    private GameObject? mKilledTextObj;
    private ShowText? mKilledTextScript;

    protected override void OnStart() => FindKilledText();

    private void FindKilledText()
    {
        if (mKilledTextObj)
        {
            return;
        }
        mKilledTextObj = GameObject.FindWithTag(KILLED_TEXT_TAG);
        mKilledTextScript = mKilledTextObj ? mKilledTextObj!.GetComponent<ShowText>() : null;
    }

    /// <summary>The killing spree is not shown.</summary>
    public void OnPlaneKilled(int target, int killingSpree)
    {
        FindKilledText();
        if (mKilledTextScript)
        {
            mKilledTextScript!.ShowTheText("You killed " + NameOf(target), true);
        }
    }
}
