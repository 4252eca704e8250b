/*
 * Runs a fixed pool of bullets fired by the registered planes. Start creates the pool inactive;
 * Update moves the live bullets, hides those whose life has ended and relaunches hidden ones as
 * fast as a running debt of shots allows. A slot's parity ties its model to the colour of plane
 * that may fire it, so AddPlane must have supplied planes before anything flies.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Keeps bullets flying from the circling planes: pooled objects, each relaunched when its life ends.</summary>
public sealed class BulletSwarm : Component
{
    private readonly List<(GameObject Go, Vector3 Velocity, float Life)> mBullets = new();
    private readonly List<CirclingPlane> mPlanes = new();
    /// <summary>
    /// The fixed seed repeats the same series of random numbers in each run.
    /// </summary>
    private readonly Random mRandom = new(7);
    private float mFireDebt;

    public int Count { get; set; } = 36;

    public float Speed { get; set; } = 32f;

    public float LifeTime { get; set; } = 1.1f;

    public int Alive => mBullets.Count(b => b.Go.ActiveSelf);

    public void AddPlane(CirclingPlane p) => mPlanes.Add(p);

    protected override void Start()
    {
        // Count sets the pool size here only; a later change alters the firing rate and the cap on
        // the debt.
        for (var i = 0; i < Count; i++)
        {
            var blue = i % 2 == 0;
            var go = Instantiate(blue ? BulletModel.Blue : BulletModel.Red, Transform);
            go.SetActive(false);
            mBullets.Add((go, Vector3.Zero, 0f));
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Shots owed: 36 / 1.1 is about 32.7 a second, or 0.55 in a frame of 1/60 s, so the
        // fraction must carry over.
        mFireDebt += Count / LifeTime * dt;
        for (var i = 0; i < mBullets.Count; i++)
        {
            var (go, v, life) = mBullets[i];
            if (go.ActiveSelf)
            {
                life -= dt;
                go.Transform.Position += v * dt;
                if (life <= 0f)
                {
                    go.SetActive(false);
                }
                // The tuple was copied out of the list, so the shorter life has to be written
                // back.
                mBullets[i] = (go, v, life);
                continue;
            }
            if (mFireDebt < 1f || mPlanes.Count == 0)
            {
                continue;
            }
            mFireDebt -= 1f;
            var blue = i % 2 == 0;
            var shooters = mPlanes.Where(p => p.Blue == blue).ToList();
            if (shooters.Count == 0)
            {
                continue;
            }
            var plane = shooters[mRandom.Next(shooters.Count)];
            // Scatters the shot by up to 0.02 radians, about 1.1 degrees, to either side.
            var heading = plane.Heading + (float)(mRandom.NextDouble() - 0.5) * 0.04f;
            var dir = new Vector2(MathF.Cos(heading), MathF.Sin(heading));
            var start = plane.PlanePosition + dir * 2f;
            go.Transform.Position = Mathx.FromPlane(start.X, start.Y);
            go.Transform.Rotation = Mathx.FromPlaneAngle(heading);
            go.SetActive(true);
            // Lives last 0.8 to 1.2 times LifeTime, 0.88 to 1.32 s by default, so bullets do not
            // vanish in step.
            mBullets[i] = (go, Mathx.FromPlane(dir.X, dir.Y) * Speed, LifeTime * (0.8f + 0.4f * (float)mRandom.NextDouble()));
        }
        if (mFireDebt > Count)
        {
            // Limits the backlog after a long frame or a time without planes to one pool's worth.
            mFireDebt = Count;
        }
    }
}
