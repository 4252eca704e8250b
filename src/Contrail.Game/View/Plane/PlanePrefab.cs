using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;
using Plane = Contrail.Simulation.Plane;

namespace Contrail.Game;

/// <summary>
/// The presentation-side record of one plane: set up once when the entity view pool makes the view, then every
/// rendered frame a copy of the plane's state in plain fields for the HUD, camera, radar and results. It
/// forwards the plane events that concern its plane to the HUD, its <see cref="PlaneHandler"/> and the sound
/// controller. The class keeps the table of all six plane views (<c>PlanePrefab.Table.cs</c>).
/// </summary>
public sealed unsafe partial class PlanePrefab : Component
{
    public const int PLANE_COUNT = 6;

    private IMatchHud? mGameUI;
    private bool mShouldReversePlaneColors;
    private Team mTeam = Team.NotSet;
    private Vector3 mSpeed;
    private Vector3 mPosition;
    private bool mAlive = true;
    private float mMaxHP = 100f;
    private float mHP = 100f;
    private bool mIsAI;
    private bool mIsFlipped;
    private bool mTurningUp;
    private bool mTurningDown;
    private int mEntityIndex = -1;
    private PowerUpType mCurrentPowerUp = PowerUpType.Empty;
    private float mOverheatPercentage;
    private bool mGunLocked;
    private int mCurrentPowerUpCount;
    private int mKills;
    private int mDeaths;
    private int mKillingSpree;
    private float mRespawnTimer;
    private float mRadioMessageTimer;
    private int mRadioMessageCount;
    private int mAmmoPowerUpAmount = -1;
    private PlaneHandler? mHandler;
    private EntityRef mEntityRef;
    private bool mIsLocal;
    private bool mIsLocalHuman;
    private readonly Subscriptions mSubscriptions = new();

    public bool Alive => mAlive;

    public float HP => mHP;

    public float MaxHP => mMaxHP;

    public Team Team => mTeam;

    /// <summary>The plane's physics velocity as (X, 0, Y), scene units per second.</summary>
    public Vector3 Speed => mSpeed;

    public Vector3 Position => mPosition;

    public bool IsAI => mIsAI;

    public bool IsFlipped => mIsFlipped;

    public bool TurningUp => mTurningUp;

    public bool TurningDown => mTurningDown;

    public int EntityIndex => mEntityIndex;

    public PowerUpType CurrentPowerUp => mCurrentPowerUp;

    public float OverheatPercentage => mOverheatPercentage;

    /// <summary>The gun has overheated and cannot fire until it has cooled down.</summary>
    public bool GunLocked => mGunLocked;

    public int CurrentPowerUpCount => mCurrentPowerUpCount;

    public int Kills => mKills;

    public int Deaths => mDeaths;

    public int KillingSpree => mKillingSpree;

    public float RespawnTimer => mRespawnTimer;

    public float RadioMessageTimer => mRadioMessageTimer;

    public int RadioMessageCount => mRadioMessageCount;

    public EntityRef EntityRef => mEntityRef;

    public bool IsLocal => mIsLocal;

    public bool IsLocalHuman => mIsLocalHuman;

    /// <summary>True when the local human flies for Red: every plane is shown in swapped colours.</summary>
    public bool ShouldReversePlaneColors => mShouldReversePlaneColors;

    public IMatchHud? GameUI => mGameUI is EngineObject o && !o ? mGameUI = MatchViewLinks.Hud : mGameUI ??= MatchViewLinks.Hud;

    public bool IsGameEnded => GameUI?.IsGameEnded ?? false;

    public Team VisualTeam => mShouldReversePlaneColors ? Helpers.GetOppositeTeam(mTeam) : mTeam;

    public bool HasShield => mAlive && mCurrentPowerUp == PowerUpType.Shield;

    /// <summary>The pilot's display name from the HUD (the object's own name is <see cref="GameObject"/>'s).</summary>
    public new string Name => GameUI?.GetPlayerName(mEntityIndex) ?? "";

    /// <summary>The cool-down has run out and the plane has sent fewer messages than the match allows.</summary>
    public bool RadioMessageAvailable =>
        mRadioMessageTimer <= 0f && mRadioMessageCount < (MatchViewLinks.Driver?.RadioMessageCount ?? DEFAULT_RADIO_MESSAGE_COUNT);

    /// <summary>Radio messages allowed per plane before the match driver has read the game spec.</summary>
    public const int DEFAULT_RADIO_MESSAGE_COUNT = 20;

    /// <summary>Shots a weapon-pattern power-up gives, from the power-up spec; −1 until a Frame has been seen.</summary>
    public int AmmoPowerUpAmount
    {
        get
        {
            if (mAmmoPowerUpAmount >= 0)
            {
                return mAmmoPowerUpAmount;
            }
            if (Frame is { } f)
            {
                mAmmoPowerUpAmount = PowerUpHelperMethods.GetPowerUpSpec(f).WeaponPatternUpgradeLength;
            }
            return mAmmoPowerUpAmount;
        }
    }

    public Frame? Frame => MatchViewLinks.CurrentFrame;

    public PlaneHandler? Handler => mHandler;

    public bool IsOurPlane(EntityRefPlane e) => e._index == mEntityRef._index && e._version == mEntityRef._version;

    protected override void Awake() => mHandler = GetComponent<PlaneHandler>();

    protected override void Start() => Subscribe();

    protected override void Update() => UpdateLocalPlane();

    protected override void OnDestroy() => mSubscriptions.Dispose();

    /// <summary>Set-up, once, when the entity view pool first meets the plane.</summary>
    public void SetOurPlane(Plane* plane)
    {
        if (plane == null)
        {
            Log.Error("trying to set null plane");
            return;
        }
        mHandler ??= GetComponent<PlaneHandler>();
        var f = Frame;
        mEntityRef = plane->EntityRef;
        mTeam = plane->Team;
        mMaxHP = f is null ? mMaxHP : PlaneHelperMethods.GetPlaneSpec(f).HP.AsFloat;
        mIsAI = PlaneHelperMethods.IsAI(plane->Controller);
        mIsFlipped = plane->Flip;
        mEntityIndex = plane->EntityIndex;
        if (mEntityIndex >= 0 && mEntityIndex < mAllPlanePrefabs.Length)
        {
            mAllPlanePrefabs[mEntityIndex] = this;
        }
        mIsLocal = LocalInput.IsOnlineGame ? MatchViewLinks.Frames.IsLocalPlayer(plane->Player) : mEntityIndex == 0;
        mIsLocalHuman = mIsLocal && !mIsAI;

        if (mIsLocalHuman)
        {
            mLocalPlanePrefab = this;
            if (Camera.Main?.GetComponent<CamFollow>() is { } follow)
            {
                var target = mHandler?.newCameraTarget is { } t && t ? t : mHandler?.thePlane;
                follow.Plane = target ? target!.Transform : null;
                GameData.FlipCamera = plane->Flip;
                if (mHandler is not null)
                {
                    mHandler.isPlayer = true;
                }
            }
        }
        else if (mHandler is not null)
        {
            mHandler.isPlayer = false;
        }

        var foundLocal = false;
        if (f is not null)
        {
            var frames = MatchViewLinks.Frames;
            foreach (var other in f.GetAllPlanes())
            {
                if (frames.IsLocalPlayer(other->Player) && !PlaneHelperMethods.IsAI(other->Controller))
                {
                    mShouldReversePlaneColors = other->Team == Team.Red;
                    if (other->Team == Team.Red)
                    {
                        GameData.FlipCamera = true;
                    }
                    foundLocal = true;
                }
            }
        }
        mHandler?.SetTeam(mTeam);
        if (!plane->Alive)
        {
            // A view made while its plane waits to respawn (a match joined or a replay sought into) shows no
            // plane until the respawn; the wreck fell before the view existed.
            mHandler?.ShowDown();
        }
        if (!foundLocal && !MatchViewLinks.Frames.IsSpectating)
        {
            Log.Error("No local plane found");
        }
    }

    /// <summary>Copies the plane's state from the shown Frame; called every rendered frame after the object was placed.</summary>
    public void SetCurrentFrame(Plane* plane)
    {
        if (plane == null)
        {
            return;
        }
        mSpeed = PrefabPool.ToScene(plane->PhysicsBody.Velocity);
        mPosition = PrefabPool.ToScene(plane->Transform.Position);
        mAlive = plane->Alive;
        mHP = plane->HP.AsFloat;
        mCurrentPowerUp = plane->CurrentPowerUpType;
        mOverheatPercentage = plane->Weapon.OverheatPercentage.AsFloat;
        mGunLocked = plane->Weapon.FullOverheatTimer > Framework.FP.Zero;
        mCurrentPowerUpCount = plane->CurrentPowerUpCount;
        mRespawnTimer = plane->RespawnTimer.AsFloat;
        mKills = plane->Kills;
        mDeaths = plane->Deaths;
        mRadioMessageCount = plane->RadioMessageCount;
        mRadioMessageTimer = plane->RadioMessageTimer.AsFloat;
        mKillingSpree = plane->KillingSpree;
        if (PlaneHelperMethods.IsAI(plane->Controller))
        {
            mTurningUp = plane->AITurningUpTEMP;
            mTurningDown = plane->AITurningDownTEMP;
        }
        else if (Frame is { } f && plane->Player >= 0 && plane->Player < _globals_.MAX_PLAYERS)
        {
            var input = f.GetPlayerInput(plane->Player);
            mTurningUp = input->Up.IsDown;
            mTurningDown = input->Down.IsDown;
        }
        else
        {
            mTurningUp = false;
            mTurningDown = false;
        }
    }

    /// <summary>The local human's weapon bars and mine button; nothing for other planes.</summary>
    public void UpdateLocalPlane()
    {
        if (!mIsLocalHuman || GameUI is not { } hud)
        {
            return;
        }
        hud.SetGunOverheatLevel(mOverheatPercentage);
        hud.SetGunOverheated(mGunLocked);
        var count = PowerUpHelperMethods.IsWeaponPatternPowerUp(mCurrentPowerUp) ? mCurrentPowerUpCount : 0;
        // Without a power-up spec (no Frame yet, or a length of 0) the bar shows empty rather than a division by zero.
        var amount = AmmoPowerUpAmount;
        hud.SetGunPowerUpLevel(amount > 0 ? count / (float)amount : 0f);
        hud.SetSecondaryFireButton(PowerUpHelperMethods.IsExtraWeaponPowerUp(mCurrentPowerUp));
    }
}
