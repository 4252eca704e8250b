/*
 * Moves scene objects to match one predicted Frame, run by Update once the pools exist. Bullets,
 * power-ups and mines share one scheme: look the view up by entity index, take one from a pool on
 * first sight, stamp it with the Frame's number, place it, and only then activate it. ReturnStale
 * afterwards sends back views whose stamp is out of date, so it has to follow the loop that stamps
 * them. Planes work differently: their objects are instantiated on demand and stay in
 * mActivePlanes until ResetViews clears it.
 */
using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;
using Plane = Contrail.Simulation.Plane;

namespace Contrail.Game;

public sealed unsafe partial class PrefabPool
{
    /// <summary>
    /// Positions come in two stages: a point between the previous and current Frame, then a step
    /// from the view's place towards it. With x going from 0 to 10, a factor of 0.5 and the view at
    /// 3, the aim is 5 and a step of 0.6 puts the view at 4.2.
    /// </summary>
    public void UpdateBullets(Frame f)
    {
        var n = f.Number;
        var frames = MatchViewLinks.Frames;
        var prev = frames.PreviousPredictedFrame;
        var factor = frames.InterpolationFactor;
        foreach (var bullet in f.GetAllBullets())
        {
            var slot = bullet->EntityIndex;
            var isNew = false;
            if (!mActiveBullets.TryGetValue(slot, out var view))
            {
                var shooter = f.GetPlane(bullet->Source);
                if (shooter == null)
                {
                    Log.Error("source null??");
                    // Leaving before GetPrefabObject keeps a pool object from being taken for
                    // nothing; the slot has no entry, so the next frame tries again.
                    continue;
                }
                var team = shooter->Team;
                if (mReverseTeams)
                {
                    team = Helpers.GetOppositeTeam(team);
                }
                // The colour is settled here, when the view is taken, and not revisited while the
                // bullet keeps it.
                view = GetPrefabObject(team == Team.Blue ? mBulletPoolBlue : mBulletPoolRed, false);
                if (view is null)
                {
                    Log.Error("Cannot activate bullet, pool empty!!");
                    continue;
                }
                mActiveBullets[slot] = view;
                isNew = true;
            }
            view.LastFrameUpdated = n;
            var target = ToScene(bullet->Transform.Position);
            var targetRotation = ToScene(bullet->Transform.Rotation);
            var t = view.Transform;
            if (BulletInterpolationEnabled)
            {
                var before = prev is null ? null : (Bullet*)prev.GetEntity(bullet->EntityRef);
                if (before != null)
                {
                    target = Vector3.Lerp(ToScene(before->Transform.Position), target, factor);
                }
                else
                {
                    // With no earlier position to blend from, the view is placed at once; the
                    // smoothing below then starts at its own goal and d comes out as 0.
                    t.SetPositionAndRotation(target, targetRotation);
                }
                target = Vector3.Lerp(t.Position, target, InterpolationSpeedBullet);
                targetRotation = Quaternion.Slerp(t.Rotation, targetRotation, InterpolationSpeedBullet);
            }
            // Measured after smoothing, so it is this frame's step and not the whole gap: at 0.6,
            // a gap of 25 gives 15 and counts as a jump, while 18 gives 10.8 and does not.
            var d = Vector3.Distance(t.Position, target);
            if (d > BULLET_JUMP_DISTANCE)
            {
                view.GameObject.SetActive(false);
            }
            t.SetPositionAndRotation(target, targetRotation);
            if (d > BULLET_JUMP_DISTANCE || isNew)
            {
                view.GameObject.SetActive(true);
            }
        }
        ReturnStale(mActiveBullets, n);
    }

    /// <summary>
    /// There is no stamp and no ReturnStale here, so a plane that is not alive keeps its object and
    /// its PlanePrefab state.
    /// </summary>
    public void UpdatePlanes(Frame f)
    {
        var frames = MatchViewLinks.Frames;
        var prev = frames.PreviousPredictedFrame;
        var factor = frames.InterpolationFactor;
        foreach (var plane in f.GetAllPlanes())
        {
            var slot = plane->EntityIndex;
            if (!mActivePlanes.TryGetValue(slot, out var planeObject))
            {
                if (PlanePrefabObject is null)
                {
                    continue;
                }
                var go = Instantiate(PlanePrefabObject);
                var view = go.GetComponent<PlanePrefab>() ?? go.AddComponent<PlanePrefab>();
                planeObject = new PlaneObject(go.Transform, view);
                mActivePlanes[slot] = planeObject;
                // Runs only on creation, and before the first SetCurrentFrame, because it sets the
                // identity, team and table entry that later frames do not refresh.
                view.SetOurPlane(plane);
            }
            var t = planeObject.Transform;
            var target = ToScene(plane->Transform.Position);
            var targetRotation = ToScene(plane->Transform.Rotation);
            if (PlaneInterpolationEnabled)
            {
                var before = prev is null ? null : (Plane*)prev.GetEntity(plane->EntityRef);
                if (before != null)
                {
                    target = Vector3.Lerp(ToScene(before->Transform.Position), target, factor);
                }
                if (Vector3.Distance(t.Position, target) < PLANE_JUMP_DISTANCE)
                {
                    // Dividing by the frame time keeps the pace similar at different frame rates:
                    // 0.015 s over 0.06 s covers a quarter of the way. The clamp stops a frame
                    // longer than the constant from overshooting.
                    target = Vector3.Lerp(t.Position, target, Math.Clamp(Time.DeltaTime / InterpolatePositionSpeed, 0f, 1f));
                    targetRotation = Quaternion.Slerp(t.Rotation, targetRotation, Math.Clamp(Time.DeltaTime / InterpolateRotationSpeed, 0f, 1f));
                }
            }
            t.SetPositionAndRotation(target, targetRotation);
            // Copies the simulation's own position, so PlanePrefab.Position can differ slightly
            // from the smoothed transform set above.
            planeObject.PlanePrefab.SetCurrentFrame(plane);
        }
    }

    public void UpdatePowerUps(Frame f)
    {
        var n = f.Number;
        foreach (var powerUp in f.GetAllPowerUps())
        {
            var slot = powerUp->EntityIndex;
            var isNew = false;
            if (mActivePowerUps.TryGetValue(slot, out var view))
            {
                // Views are keyed by slot alone, so the model is set again each frame to follow
                // whatever type the slot now holds.
                view.GameObject.GetComponent<PowerUpPrefab>()?.Set3DModel(powerUp->Type);
            }
            else
            {
                view = GetPrefabObject(mPowerUpPool, false);
                if (view is null)
                {
                    Log.Error("Cannot activate powerup, pool empty!!");
                    continue;
                }
                mActivePowerUps[slot] = view;
                view.GameObject.GetComponent<PowerUpPrefab>()?.Set3DModel(powerUp->Type);
                isNew = true;
            }
            view.LastFrameUpdated = n;
            view.Transform.Position = ToScene(powerUp->Transform.Position);
            if (isNew)
            {
                view.GameObject.SetActive(true);
            }
        }
        ReturnStale(mActivePowerUps, n);
    }

    public void UpdateMines(Frame f)
    {
        var n = f.Number;
        foreach (var mine in f.GetAllMines())
        {
            var slot = mine->EntityIndex;
            var isNew = false;
            if (!mActiveMines.TryGetValue(slot, out var view))
            {
                view = GetPrefabObject(mMinePool, false);
                if (view is null)
                {
                    Log.Error("Cannot activate mine, pool empty!!");
                    continue;
                }
                mActiveMines[slot] = view;
                isNew = true;
                // Looked up only when the view is taken. Unlike a bullet without a shooter, a mine
                // without an owner is still shown, just without a SetMine call.
                var owner = f.GetPlane(mine->Source);
                if (view.GameObject.GetComponent<MineScript>() is { } script && owner != null)
                {
                    var team = owner->Team;
                    // Asked afresh: a mine dropped before the HUD was initialised still gets the local colours.
                    if (PlanePrefab.LocalPlanePrefabOrNull?.ShouldReversePlaneColors == true)
                    {
                        team = Helpers.GetOppositeTeam(team);
                    }
                    script.SetMine(team);
                }
            }
            view.LastFrameUpdated = n;
            view.Transform.Position = ToScene(mine->Transform.Position);
            if (isNew)
            {
                view.GameObject.SetActive(true);
            }
        }
        ReturnStale(mActiveMines, n);
    }

    /// <summary>
    /// Expects the caller to have stamped the views still in use with n. A bullet last seen in
    /// Frame 120 still carries 120 when n is 121, so it goes back; if the same Frame is drawn
    /// twice, the stamps match and nothing is returned.
    /// </summary>
    private void ReturnStale(Dictionary<int, PrefabObject> active, int n)
    {
        mStale.Clear();
        foreach (var (slot, po) in active)
        {
            if (po.LastFrameUpdated != n)
            {
                // Slots are gathered first so that the dictionary is not changed while it is being
                // enumerated; the shared list saves an allocation per call.
                mStale.Add(slot);
            }
        }
        foreach (var slot in mStale)
        {
            // Pooling comes before removal because the entry is the way to reach the view; it also
            // makes the object available to the next taker.
            PoolPrefab(active[slot]);
            active.Remove(slot);
        }
    }
}
