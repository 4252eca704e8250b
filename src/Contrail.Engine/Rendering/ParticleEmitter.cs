using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// A particle system: particles emitted at a rate per second and in bursts, moving in world space under
/// gravity and drag, growing or shrinking and fading between two colours, drawn as camera-facing soft
/// quads. The number alive is capped by <see cref="MaxParticles"/> times the quality preset's budget.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private static readonly Random mRandom = new(1234);
    private Particle[] mParticles = Array.Empty<Particle>();
    private int mCount;
    private float mEmitDebt;
    private float mPlayTime;
    private Vector3 mLastPosition;
    private bool mHasLastPosition;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Extra particles per unit the emitter moves (dense trails of smoke behind fast planes).</summary>
    public float EmissionPerUnit { get; set; }

    public int MaxParticles { get; set; } = 200;

    public float LifetimeMin { get; set; } = 1f;

    public float LifetimeMax { get; set; } = 1.5f;

    public float SpeedMin { get; set; } = 0.5f;

    public float SpeedMax { get; set; } = 1f;

    /// <summary>Direction particles start in (emitter's local frame) and the cone's half angle in degrees (180 = sphere).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitZ;

    public float SpreadDegrees { get; set; } = 25f;

    /// <summary>Particles start anywhere inside this radius around the emitter.</summary>
    public float StartRadius { get; set; }

    public float StartSize { get; set; } = 0.5f;

    public float EndSize { get; set; } = 1.5f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Optional colour reached at mid-life (fire: yellow, then orange, then smoke).</summary>
    public Color? MidColor { get; set; }

    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Velocity of the emitter that new particles inherit (0 to 1).</summary>
    public float InheritVelocity { get; set; }

    public bool Additive { get; set; }

    /// <summary>Emitters draw in increasing order (fire over its own smoke, for example).</summary>
    public int SortingOrder { get; set; }

    public bool Looping { get; set; } = true;

    /// <summary>Length of one cycle in seconds when not looping; emission stops after it.</summary>
    public float Duration { get; set; } = 1f;

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int Burst { get; set; }

    public Texture? Texture { get; set; }

    /// <summary>Multiplies the material colour, like a material's "_Color" property.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => mCount;

    internal ReadOnlySpan<Particle> Live => mParticles.AsSpan(0, mCount);

    public void Play()
    {
        IsPlaying = true;
        mPlayTime = 0f;
        mHasLastPosition = false;
        if (Burst > 0)
        {
            Emit(Burst);
        }
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => mCount = 0;

    /// <summary>Emits a number of particles at once.</summary>
    public void Emit(int count)
    {
        var cap = Budget();
        if (mParticles.Length < cap)
        {
            Array.Resize(ref mParticles, cap);
        }
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitZ, rot);
        for (var i = 0; i < count && mCount < cap; i++)
        {
            var life = Range(LifetimeMin, LifetimeMax);
            var v = RandomInCone(dir, SpreadDegrees) * Range(SpeedMin, SpeedMax);
            var p = origin + (StartRadius > 0 ? RandomInCone(Vector3.UnitZ, 180f) * StartRadius * (float)mRandom.NextDouble() : Vector3.Zero);
            mParticles[mCount++] = new Particle
            {
                Position = p,
                Velocity = v + mEmitterVelocity * InheritVelocity,
                Life = life,
                MaxLife = life,
                Spin = Range(-90f, 90f),
                Angle = Range(0f, 360f),
                SizeScale = Range(0.8f, 1.2f),
            };
        }
    }

    private Vector3 mEmitterVelocity;

    private int Budget() => Math.Max(1, (int)(MaxParticles * QualitySettings.Current.ParticleBudget));

    private static float Range(float a, float b) => a + (b - a) * (float)mRandom.NextDouble();

    private static Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * Mathx.DEG_TO_RAD);
        var z = cosMax + (1f - cosMax) * (float)mRandom.NextDouble();
        var phi = (float)mRandom.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var q = FromTo(Vector3.UnitZ, axis);
        return Vector3.Transform(local, q);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.99999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    protected internal override void OnEnable()
    {
        RenderSystem.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        RenderSystem.Remove(this);
        IsPlaying = false;
        mCount = 0;
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var pos = Transform.Position;
        mEmitterVelocity = mHasLastPosition && dt > 0 ? (pos - mLastPosition) / dt : Vector3.Zero;
        var moved = mHasLastPosition ? Vector3.Distance(pos, mLastPosition) : 0f;
        mLastPosition = pos;
        mHasLastPosition = true;
        var drag = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < mCount;)
        {
            ref var p = ref mParticles[i];
            p.Life -= dt;
            if (p.Life <= 0f)
            {
                mParticles[i] = mParticles[--mCount];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
        if (!IsPlaying)
        {
            return;
        }
        mPlayTime += dt;
        if (!Looping && mPlayTime > Duration)
        {
            IsPlaying = false;
            return;
        }
        mEmitDebt += EmissionRate * dt + EmissionPerUnit * MathF.Min(moved, 5f);
        var n = (int)mEmitDebt;
        if (n > 0)
        {
            mEmitDebt -= n;
            Emit(n);
        }
    }

    internal Color ColorAt(float t)
    {
        if (MidColor is { } mid)
        {
            return t < 0.5f ? Color.Lerp(StartColor, mid, t * 2f) : Color.Lerp(mid, EndColor, (t - 0.5f) * 2f);
        }
        return Color.Lerp(StartColor, EndColor, t);
    }

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Life;
        public float MaxLife;
        public float Angle;
        public float Spin;
        public float SizeScale;
    }
}
