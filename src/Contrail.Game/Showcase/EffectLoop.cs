using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Switches its children off and on at a fixed period, replaying one-shot effects.</summary>
public sealed class EffectLoop : Component
{
    private float mNext;

    public float Period { get; set; } = 2.5f;

    public float Offset { get; set; }

    protected override void Start() => mNext = Time.Now + Offset;

    protected override void Update()
    {
        if (Time.Now < mNext)
        {
            return;
        }
        mNext = Time.Now + Period;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetActive(false);
            child.GameObject.SetActive(true);
        }
    }
}
