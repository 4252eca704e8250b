/*
 * Turns the simulation's match events into sounds, model changes and HUD messages for one plane.
 * Subscribe registers the handlers through mSubscriptions, and each handler about a particular
 * plane first asks IsOurPlane whether it is this one. What others may see or hear goes to mHandler
 * for any plane, while HUD calls and the overheat sound also need mIsLocalHuman.
 */
using Contrail.Simulation;

namespace Contrail.Game;

public sealed unsafe partial class PlanePrefab
{
    private void Subscribe()
    {
        var events = MatchViewLinks.Events;
        mSubscriptions.Listen<EventOnPowerUpCollected>(events, OnPowerUpCollected);
        mSubscriptions.Listen<EventOnPlaneHit>(events, OnPlaneHit);
        mSubscriptions.Listen<EventOnPlaneShieldHit>(events, OnPlaneShieldHit);
        mSubscriptions.Listen<EventOnPlaneFireGun>(events, OnPlaneFireGun);
        mSubscriptions.Listen<EventOnGunOverheat>(events, OnGunOverheat);
        mSubscriptions.Listen<EventOnPlaneRespawn>(events, OnPlaneRespawn);
        mSubscriptions.Listen<EventOnGameEnded>(events, OnGameEnded);
        mSubscriptions.Listen<EventOnPlaneDestroy>(events, OnPlaneDestroy);
    }

    private void OnPowerUpCollected(EventOnPowerUpCollected e)
    {
        if (IsOurPlane(e.Collector) && mIsLocalHuman)
        {
            GameUI?.OnPowerUpCollected(e.Type);
        }
    }

    private void OnPlaneHit(EventOnPlaneHit e)
    {
        if (IsOurPlane(e.Plane) && mIsLocalHuman)
        {
            // The numbers come from this view's own fields, not from the event, and the casts drop
            // the fraction: 37.9 HP is passed as 37.
            GameUI?.OnPlaneTakeDamage((int)mHP, (int)mMaxHP);
        }
    }

    private void OnPlaneShieldHit(EventOnPlaneShieldHit e)
    {
        if (IsOurPlane(e.Plane))
        {
            mHandler?.PlayHitShieldSound();
        }
    }

    private void OnPlaneFireGun(EventOnPlaneFireGun e)
    {
        if (IsOurPlane(e.Plane))
        {
            mHandler?.PlayGunFiredSound();
        }
    }

    private void OnGunOverheat(EventOnGunOverheat e)
    {
        if (IsOurPlane(e.Plane) && mIsLocalHuman)
        {
            MatchViewLinks.Sound?.PlayGunOverheatSound();
        }
    }

    private void OnPlaneRespawn(EventOnPlaneRespawn e)
    {
        if (!IsOurPlane(e.Plane))
        {
            return;
        }
        mHandler?.OnPlaneRespawn();
        if (mIsLocalHuman)
        {
            GameUI?.OnPlaneRespawned();
        }
    }

    private void OnGameEnded(EventOnGameEnded e) => mHandler?.OnGameEnded();

    private void OnPlaneDestroy(EventOnPlaneDestroy e)
    {
        var f = Frame;
        // None marks a plane that went down without a killer; the killer lookups below are skipped
        // then.
        var hasKiller = e.KillerOrNone != EntityRefPlane.None;
        // Killer and victim are tested separately, since this view may belong to either one or to
        // neither.
        if (hasKiller && IsOurPlane(e.KillerOrNone) && mIsLocalHuman)
        {
            var spree = 0;
            var victimIndex = 0;
            if (f is not null)
            {
                // GetPlane returns a pointer that can be null, so each is checked before it is
                // read; spree and victimIndex otherwise stay 0.
                var killer = f.GetPlane(e.KillerOrNone);
                if (killer != null)
                {
                    spree = killer->KillingSpree;
                }
                var victim = f.GetPlane(e.Plane);
                if (victim != null)
                {
                    victimIndex = victim->Player;
                }
            }
            GameUI?.OnPlaneKilled(victimIndex, spree);
        }
        if (IsOurPlane(e.Plane))
        {
            var killerName = "";
            if (hasKiller && f is not null)
            {
                var killer = f.GetPlane(e.KillerOrNone);
                if (killer != null)
                {
                    killerName = GameUI?.GetPlayerName(killer->Player) ?? "";
                }
            }
            // The wreck is shown for any plane, but only the local human's HUD is told, with an
            // empty name when no killer was found.
            mHandler?.DestroyThePlane();
            if (mIsLocalHuman)
            {
                GameUI?.OnPlaneDestroyed(killerName);
            }
        }
    }
}
