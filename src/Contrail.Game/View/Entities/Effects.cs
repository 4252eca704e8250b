using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Hit effects: dust and a sound where a bullet hits the ground, sparks and a sound where a plane is hit, from
/// two growing pools whose objects switch themselves off one second after they were taken.
/// </summary>
public sealed unsafe class Effects : Component
{
    public const float EFFECT_LIFETIME = 1f;

    private readonly Subscriptions mSubscriptions = new();

    public Template? BulletHitGroundEffect { get; set; }

    public Template? BulletHitPlaneEffect { get; set; }

    public int PoolSize { get; set; } = 100;

    public ObjectPool? BulletHitGroundEffectPool { get; private set; }

    public ObjectPool? BulletHitPlaneEffectPool { get; private set; }

    public Frame? Frame => MatchViewLinks.CurrentFrame;

    protected override void Start()
    {
        BulletHitGroundEffectPool = CreatePool(BulletHitGroundEffect);
        BulletHitPlaneEffectPool = CreatePool(BulletHitPlaneEffect);
        var events = MatchViewLinks.Events;
        mSubscriptions.Listen<EventOnBulletHit>(events, OnBulletHit);
        mSubscriptions.Listen<EventOnPlaneHit>(events, OnPlaneHit);
    }

    protected override void OnDestroy() => mSubscriptions.Dispose();

    public ObjectPool? CreatePool(Template? template)
    {
        if (template is null)
        {
            return null;
        }
        var go = new GameObject(template.Name + "Pool", Transform);
        var pool = go.AddComponent<ObjectPool>();
        pool.Init(PoolSize, template, true, EFFECT_LIFETIME);
        return pool;
    }

    private void OnBulletHit(EventOnBulletHit e)
    {
        if (!QualityControl.ShowGroundHitEffect)
        {
            return;
        }
        MatchViewLinks.Sound?.PlayPlanehitDirtSound();
        if (BulletHitGroundEffectPool?.GetObjectFromPool() is not { } go)
        {
            return;
        }
        go.Transform.Position = PrefabPool.ToScene(e.HitPosition);
        Show(go);
    }

    private void OnPlaneHit(EventOnPlaneHit e)
    {
        if (!QualityControl.ShowPlaneHitEffect || Frame is not { } f)
        {
            return;
        }
        var plane = f.GetPlane(e.Plane);
        if (plane == null)
        {
            return;
        }
        MatchViewLinks.Sound?.PlayPlanehitSound();
        if (BulletHitPlaneEffectPool?.GetObjectFromPool() is not { } go)
        {
            return;
        }
        go.Transform.Position = PrefabPool.ToScene(plane->Transform.Position);
        go.Transform.SetParent(Transform.Parent, true);
        Show(go);
    }

    // Switching an effect on plays its emitters; one that was on already (a new object of a grown pool) is restarted.
    private static void Show(GameObject go)
    {
        if (!go.ActiveSelf)
        {
            go.SetActive(true);
            return;
        }
        foreach (var emitter in go.GetComponentsInChildren<ParticleEmitter>())
        {
            emitter.Play();
        }
    }
}
