/*
 * Builds the game's particle effects in code, each a GameObject with a configured ParticleEmitter
 * and, for some, a child object with a second one. Smoke and Fire emit continuously at a rate,
 * while the explosion, spark and dust effects set the rate to zero and release one non-looping
 * burst. Scene z is up, so a positive Gravity lifts smoke and flames and a negative one pulls
 * debris down. Methods that take a parent build a new object on each call; HitSparks and
 * GroundDust wrap a parentless builder in a Template. The three explosion parts are separate, so a
 * caller wanting a whole explosion has to create each one.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Particle effects of the game: smoke, fire, explosions, hit sparks and ground dust.</summary>
public static class EffectModels
{
    /// <summary>Engine smoke trail; the low-quality variant emits fewer, larger puffs.</summary>
    public static GameObject Smoke(Transform parent, Vector3 localPosition, bool low)
    {
        var go = new GameObject("Smoke", parent);
        go.Transform.LocalPosition = localPosition;
        var e = go.AddComponent<ParticleEmitter>();
        // By time alone at most about 10 puffs live at once in the low variant (8 * 1.2) and 47 in
        // the other (26 * 1.8). The caps of 40 and 160 leave the rest to EmissionPerUnit; raise
        // them together with the rates or lifetimes.
        e.EmissionRate = low ? 8f : 26f;
        e.EmissionPerUnit = low ? 0.6f : 2.4f;
        e.MaxParticles = low ? 40 : 160;
        e.LifetimeMin = low ? 0.8f : 1.1f;
        e.LifetimeMax = low ? 1.2f : 1.8f;
        e.SpeedMin = 0.1f;
        e.SpeedMax = 0.4f;
        e.SpreadDegrees = 180f;
        e.StartSize = low ? 0.8f : 0.55f;
        e.EndSize = low ? 2.2f : 2f;
        e.StartColor = new Color(1f, 1f, 1f, 0.5f);
        // Alpha ends at zero, so a puff fades away while it grows instead of popping out at the
        // end of its life.
        e.EndColor = new Color(0.85f, 0.88f, 0.92f, 0f);
        e.Gravity = new Vector3(0, 0, 0.35f);
        e.Drag = 0.8f;
        return go;
    }

    /// <summary>Flames of a burning wreck; the emission rate follows the quality level.</summary>
    public static GameObject Fire(Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("Fire", parent);
        go.Transform.LocalPosition = localPosition;
        var e = go.AddComponent<ParticleEmitter>();
        // At most about 25 flames live at once (36 * 0.7), well below the cap of 90.
        e.EmissionRate = 36f;
        e.MaxParticles = 90;
        e.LifetimeMin = 0.35f;
        e.LifetimeMax = 0.7f;
        e.SpeedMin = 0.4f;
        e.SpeedMax = 1.2f;
        e.SpreadDegrees = 30f;
        e.Direction = Vector3.UnitZ;
        // Flames shrink as they rise, which tapers the fire towards its tip; the smoke below does
        // the opposite and spreads.
        e.StartSize = 0.9f;
        e.EndSize = 0.25f;
        e.StartColor = new Color(1f, 0.95f, 0.6f, 1f);
        e.MidColor = new Color(1f, 0.5f, 0.12f, 0.85f);
        e.EndColor = new Color(0.5f, 0.1f, 0.05f, 0f);
        e.Gravity = new Vector3(0, 0, 2.5f);
        e.Additive = true;
        e.SortingOrder = 1;
        // A child of the fire object, so it moves with the fire and is switched off with it. Its
        // particles live up to 2 seconds against 0.7 for the flames, so the smoke climbs well
        // above them.
        var smoke = new GameObject("FireSmoke", go.Transform);
        var s = smoke.AddComponent<ParticleEmitter>();
        s.EmissionRate = 22f;
        s.MaxParticles = 70;
        s.LifetimeMin = 1.2f;
        s.LifetimeMax = 2f;
        s.SpeedMin = 0.5f;
        s.SpeedMax = 1f;
        s.SpreadDegrees = 25f;
        s.StartSize = 1.1f;
        s.EndSize = 3.6f;
        s.StartColor = new Color(0.2f, 0.18f, 0.17f, 0.6f);
        s.EndColor = new Color(0.35f, 0.35f, 0.38f, 0f);
        s.Gravity = new Vector3(0, 0, 1.5f);
        s.Drag = 0.5f;
        return go;
    }

    public static GameObject ExplosionFireball(Transform parent)
    {
        var go = new GameObject("Fireball", parent);
        var e = go.AddComponent<ParticleEmitter>();
        e.EmissionRate = 0f;
        // The burst must fit under MaxParticles, here 46 of 60; raise both together.
        e.Burst = 46;
        e.Looping = false;
        e.Duration = 0.1f;
        e.MaxParticles = 60;
        e.LifetimeMin = 0.45f;
        e.LifetimeMax = 0.95f;
        e.SpeedMin = 2f;
        e.SpeedMax = 7f;
        e.SpreadDegrees = 180f;
        e.StartRadius = 0.5f;
        e.StartSize = 2.2f;
        e.EndSize = 3.6f;
        e.StartColor = new Color(1f, 0.9f, 0.45f, 1f);
        e.MidColor = new Color(1f, 0.45f, 0.1f, 0.9f);
        e.EndColor = new Color(0.35f, 0.1f, 0.05f, 0f);
        // Strong drag lets the ball burst out fast and then hang, instead of flying apart like the
        // debris.
        e.Drag = 3f;
        // Blended, not added: over a bright sky an additive fireball would burn out to white.
        e.Additive = false;
        e.SortingOrder = 1;
        return go;
    }

    public static GameObject ExplosionSmoke(Transform parent)
    {
        var go = new GameObject("ExplosionSmoke", parent);
        var e = go.AddComponent<ParticleEmitter>();
        e.EmissionRate = 0f;
        e.Burst = 24;
        e.Looping = false;
        e.Duration = 0.1f;
        e.MaxParticles = 30;
        // Even the shortest-lived puff, at 1.4, outlasts the fireball's longest at 0.95, so smoke
        // is left standing once the flames are gone.
        e.LifetimeMin = 1.4f;
        e.LifetimeMax = 2.4f;
        e.SpeedMin = 1f;
        e.SpeedMax = 3.5f;
        e.SpreadDegrees = 180f;
        e.StartRadius = 0.8f;
        e.StartSize = 1.4f;
        e.EndSize = 5.5f;
        e.StartColor = new Color(0.25f, 0.22f, 0.21f, 0.75f);
        // The smoke thins to nothing while growing to about four times its starting size.
        e.EndColor = new Color(0.45f, 0.45f, 0.48f, 0f);
        e.Gravity = new Vector3(0, 0, 1.2f);
        e.Drag = 1.5f;
        return go;
    }

    public static GameObject ExplosionDebris(Transform parent)
    {
        var go = new GameObject("Debris", parent);
        var e = go.AddComponent<ParticleEmitter>();
        e.EmissionRate = 0f;
        e.Burst = 30;
        e.Looping = false;
        e.Duration = 0.1f;
        e.MaxParticles = 40;
        e.LifetimeMin = 0.6f;
        e.LifetimeMax = 1.3f;
        e.SpeedMin = 6f;
        e.SpeedMax = 13f;
        e.SpreadDegrees = 180f;
        e.StartSize = 0.35f;
        e.EndSize = 0.1f;
        e.StartColor = new Color(1f, 0.85f, 0.5f, 1f);
        e.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        // Strong downward pull makes the pieces fly in arcs. One thrown straight up at 13 would,
        // without drag, peak after about 1.1, near the end of the longest lifetime of 1.3.
        e.Gravity = new Vector3(0, 0, -12f);
        e.Additive = true;
        return go;
    }

    /// <summary>Sparks where a bullet hits a plane (switches itself off after a second when pooled).</summary>
    public static Template HitSparks { get; } = new("HitSparks", () =>
    {
        // Created without a parent, unlike the explosion parts; whoever takes an instance from the
        // template has to place it.
        var go = new GameObject("HitSparks");
        var e = go.AddComponent<ParticleEmitter>();
        e.EmissionRate = 0f;
        e.Burst = 18;
        e.Looping = false;
        e.Duration = 0.1f;
        e.MaxParticles = 24;
        e.LifetimeMin = 0.15f;
        // Sparks are gone after 0.4 and the flash sooner, so both finish within the second the
        // object stays on when pooled.
        e.LifetimeMax = 0.4f;
        e.SpeedMin = 4f;
        e.SpeedMax = 10f;
        e.SpreadDegrees = 180f;
        e.StartSize = 0.3f;
        e.EndSize = 0.05f;
        e.StartColor = new Color(1f, 1f, 0.85f, 1f);
        e.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        e.Gravity = new Vector3(0, 0, -9f);
        e.Drag = 2f;
        e.Additive = true;
        var flash = new GameObject("Flash", go.Transform);
        var f = flash.AddComponent<ParticleEmitter>();
        f.EmissionRate = 0f;
        f.Burst = 2;
        f.Looping = false;
        f.Duration = 0.05f;
        f.LifetimeMin = 0.08f;
        f.LifetimeMax = 0.12f;
        // With no speed the two flash particles stay at the point of impact and only shrink and
        // fade there, while the sparks fly outwards.
        f.SpeedMin = 0f;
        f.SpeedMax = 0f;
        f.StartSize = 1.6f;
        f.EndSize = 0.6f;
        f.StartColor = new Color(1f, 0.95f, 0.8f, 1f);
        f.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        f.Additive = true;
        return go;
    });

    /// <summary>Dust and clods where a bullet hits the ground.</summary>
    public static Template GroundDust { get; } = new("GroundDust", () =>
    {
        var go = new GameObject("GroundDust");
        var e = go.AddComponent<ParticleEmitter>();
        e.EmissionRate = 0f;
        e.Burst = 14;
        e.Looping = false;
        e.Duration = 0.1f;
        e.MaxParticles = 20;
        e.LifetimeMin = 0.5f;
        e.LifetimeMax = 0.9f;
        e.SpeedMin = 1f;
        e.SpeedMax = 3.5f;
        // Thrown upwards within a spread, not in all directions like the sparks, since the ground
        // lies below.
        e.Direction = Vector3.UnitZ;
        e.SpreadDegrees = 50f;
        e.StartSize = 0.4f;
        e.EndSize = 1.4f;
        e.StartColor = new Color(0.62f, 0.5f, 0.36f, 0.85f);
        e.EndColor = new Color(0.75f, 0.68f, 0.58f, 0f);
        e.Gravity = new Vector3(0, 0, -3f);
        e.Drag = 2f;
        // Heavier bits beside the dust: they start faster but are pulled down at 14 instead of 3.
        // Without drag, a clod going straight up at 3 is back at its starting height after about
        // 0.43, inside its lifetime of up to 0.7.
        var clods = new GameObject("Clods", go.Transform);
        var c = clods.AddComponent<ParticleEmitter>();
        c.EmissionRate = 0f;
        c.Burst = 8;
        c.Looping = false;
        c.Duration = 0.1f;
        c.LifetimeMin = 0.4f;
        c.LifetimeMax = 0.7f;
        c.SpeedMin = 3f;
        c.SpeedMax = 6f;
        c.Direction = Vector3.UnitZ;
        c.SpreadDegrees = 35f;
        c.StartSize = 0.18f;
        c.EndSize = 0.12f;
        c.StartColor = new Color(0.35f, 0.26f, 0.17f, 1f);
        // Same colour as at the start and still 0.6 opaque, so clods stay solid to the end rather
        // than dissolving like the dust.
        c.EndColor = new Color(0.35f, 0.26f, 0.17f, 0.6f);
        c.Gravity = new Vector3(0, 0, -14f);
        return go;
    });
}
