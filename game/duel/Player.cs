/*
 * Holds one fighter's state for a duel and the calls that drive it. ManualStart comes first: it
 * takes the level's tuning, starts the ragdoll, records where the feet stand and builds the
 * controllers that ManualFixedUpdate uses. OnStartPlay then picks the point of the sword to steer,
 * and MoveSword shifts the goal that point is pulled toward at each physics step. The live hit
 * points are shared state: they decide which limbs are still driven and which ones the camera has
 * to keep in view.
 */
using System.Numerics;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>A fighter: its ragdoll, its nine controllers, its hit points and its sword.</summary>
public partial class Player : Component
{
    public bool playable;
    public Man? man;
    public ObjectTemplate? defaultSwordPrefab;
    public PidController3? leftLegPositionController;
    public PidController3? rightLegPositionController;
    public PidController3? pelvisPositionController;
    public PidControllerRotation? pelvisRotationController;
    public PidController3? swordPositionController;
    public PidControllerRotation? swordRotationController;
    public PidControllerRotation? headController;
    public PidControllerRotation? leftFootRotationController;
    public PidControllerRotation? rightFootRotationController;
    /// <summary>
    /// X and Z of the left foot at the start, with Y left at 0 because legOffsetY carries the foot
    /// height. LegGoals measures both feet's strides from this X.
    /// </summary>
    [NonSerialized] public Vector3 rearFootBasePosition;
    [NonSerialized] public float frontFootZ;
    [NonSerialized] public float legOffsetY;
    [NonSerialized] public Vector3 swordPositionGoal;
    [NonSerialized] public bool swordControlStarted;
    [NonSerialized] public Level? level;
    [NonSerialized] public int index;
    /// <summary>
    /// Seconds since death, grown by ManualFixedUpdate only while main is at or below 0, so a
    /// living fighter keeps full control.
    /// </summary>
    [NonSerialized] public float deadTimer;
    [NonSerialized] public float lastDeltaTime;
    [NonSerialized] public Settings settings = new();
    [NonSerialized] public Hp hp = new(new Settings.Hp());
    [NonSerialized] public IVibrator? vibrator;
    [NonSerialized] public Material? bladeMaterial;
    /// <summary>
    /// The steered point of the sword in the sword hand's own frame, so its world position can be
    /// worked out again as the hand moves.
    /// </summary>
    [NonSerialized] public Vector3 swordControlOffset;
    [NonSerialized] public Helmet? helmet;

    /// <summary>Tuning shared by every fighter of a level; the values come from the driver's scene data.</summary>
    [Serializable]
    public partial class Settings
    {
        public float pelvisPositionY = 1f;
        /// <summary>
        /// Share of the control point's depth below pelvis height that the pelvis follows: at scale
        /// 1 and height 1, a point at 0.5 lowers the goal by 0.1. A point above that height lowers
        /// nothing.
        /// </summary>
        public float pelvisPositionYSowrdFactor = 0.2f;
        public float pelvisForwardY = -0.1f;
        /// <summary>
        /// Stride at which the pelvis goal sits exactly at pelvisPositionY, for scale 1 and no
        /// lowering. Wider feet bring it down: 0.9 apart gives sqrt(1 + 0.04 - 0.36), about 0.82.
        /// </summary>
        public float defaultStride = 0.3f;
        /// <summary>
        /// How far the front foot's goal goes from the rear base toward the hand: a hand 0.9 ahead
        /// puts it near 0.6, and the rear goal near 0.3.
        /// </summary>
        public float frontStrideFactor = 0.6666f;
        public float rearStrideFactor = 0.33333f;
        /// <summary>
        /// Control after death is scaled by exp(-deadTimer * dyingSpeed). At 2 it drops under 0.2,
        /// where the sword is let go, after about 0.8 seconds.
        /// </summary>
        public float dyingSpeed = 2f;
        /// <summary>Lean of the chest from upright, degrees, past which the torso is turned back up; 0 leaves it free.</summary>
        public float torsoLeanLimit;
        /// <summary>Angular acceleration per radian of lean past the limit.</summary>
        public float torsoUprightGain;
        /// <summary>Angular acceleration per radian per second of the chest's turning about the righting axis.</summary>
        public float torsoUprightDamping;
        public Hp hp = new();
        public PidSettings? swordPositionPidSettings;
        public PidSettings? swordRotationPidSettings;
        public PidSettings? legPositionPidSettings;
        public PidSettings? pelvisPositionPidSettings;
        public PidSettings? pelvisRotationPidSettings;
        public PidSettings? headPidSettings;
        public PidSettings? footRotationPidSettings;
    }

    Man M => man ?? throw new InvalidOperationException(Name + " has no ragdoll");
    Man.BodyParts P => M.Parts;

    public bool Playable => playable;
    public bool Dead => hp.main <= 0f;
    public float MainHp => hp.main;
    public bool HasSword => M.HasSword;
    public Vector3 CenterPosition => P.Pelvis.Position;
    /// <summary>
    /// Reads the transform, as the camera's view points do, while CenterPosition reads the rigid
    /// body.
    /// </summary>
    public Vector3 ViewCenterPosition => P.Pelvis.Transform.Position;
    public Vector3 ViewHeadPosition => P.Head.Transform.Position;
    public Vector3 SwordHandPosition => M.SwordHandPosition;
    public Vector3 SwordTipPoisiton => M.GetSwordTipPosition();

    public void ManualStart(Level level, int index, Settings settings, IVibrator? vibrator, ObjectTemplate? swordPrefabOverride, Material? bladeMaterial, ObjectTemplate? helmetPrefab)
    {
        this.settings = settings;
        this.level = level;
        this.index = index;
        // A copy of its own, since the settings are shared and damage to one fighter must not
        // change another's starting values.
        hp = new Hp(settings.hp);
        this.vibrator = vibrator;
        this.bladeMaterial = bladeMaterial;
        M.ManualStart(this, swordPrefabOverride ?? defaultSwordPrefab, bladeMaterial);
        StartLook();
        deadTimer = 0f;
        // The left foot is the rear one and the right foot the front one. Both goals use the left
        // foot's height, but each keeps its own Z.
        var leftFoot = P.LeftFoot.Position;
        legOffsetY = leftFoot.Y;
        rearFootBasePosition = new Vector3(leftFoot.X, 0f, leftFoot.Z);
        frontFootZ = P.RightFoot.Position.Z;
        pelvisPositionController = new PidController3(Gains(settings.pelvisPositionPidSettings));
        pelvisRotationController = new PidControllerRotation(Gains(settings.pelvisRotationPidSettings));
        leftLegPositionController = new PidController3(Gains(settings.legPositionPidSettings));
        rightLegPositionController = new PidController3(Gains(settings.legPositionPidSettings));
        headController = new PidControllerRotation(Gains(settings.headPidSettings));
        leftFootRotationController = new PidControllerRotation(Gains(settings.footRotationPidSettings));
        rightFootRotationController = new PidControllerRotation(Gains(settings.footRotationPidSettings));
        swordPositionController = new PidController3(Gains(settings.swordPositionPidSettings));
        swordRotationController = new PidControllerRotation(Gains(settings.swordRotationPidSettings));
        EquipHelmet(helmetPrefab);
    }

    // Settings without gains leave that actuator idle rather than failing the level.
    static PidSettings Gains(PidSettings? s) => s ?? new PidSettings();

    public void OnStartPlay(Vector3 startPoint)
    {
        // The point on the line from hand to tip nearest to startPoint becomes the steered one.
        // Making it the first goal too means the position error starts at zero, so the sword is
        // not jerked when control begins.
        var tip = M.GetSwordTipPosition();
        var hand = M.SwordHandPosition;
        var point = GeometryUtil.GetNearestInLineSegment(hand, tip - hand, startPoint);
        swordControlOffset = M.ConvertWorldPointToSwordHandLocalOffset(point);
        swordPositionGoal = point;
        swordControlStarted = true;
    }

    /// <summary>
    /// Only stores the goal; the next physics step acts on it. A goal set before OnStartPlay is
    /// overwritten there.
    /// </summary>
    public void MoveSword(Vector3 p) => swordPositionGoal = p;

    public void EquipSword(ObjectTemplate? swordPrefab) => M.EquipSword(swordPrefab, bladeMaterial);

    public void ReleaseSword() => M.ReleaseSword();

    public void ManualUpdate(float deltaTime) => lastDeltaTime = Time.UnscaledDeltaTime;

    void EquipHelmet(ObjectTemplate? prefab)
    {
        // The helmet wears the fighter's own materials, found by name; the last match wins, and a
        // name holding both words counts as body.
        if (prefab == null) return;
        Material? body = null, joint = null;
        foreach (var r in MaterialSlots.ActiveRenderers(SceneObject))
        {
            foreach (var m in r.sharedMaterials)
            {
                if (m == null) continue;
                if (m.Name.Contains("Body", StringComparison.Ordinal)) body = m;
                else if (m.Name.Contains("Joint", StringComparison.Ordinal)) joint = m;
            }
        }
        // Leaves before anything is instantiated, so a fighter lacking either material goes
        // without a helmet.
        if (body == null || joint == null) return;
        var o = SceneObject.Instantiate(prefab, P.Head.Transform);
        helmet = o?.GetComponent<Helmet>();
        helmet?.SetMaterials(body, joint);
    }

    static readonly Vector3[] ViewOffsets =
    {
        new(-1, 0, 0), new(1, 0, 0), new(0, -1, 0), new(0, 1, 0), new(0, 0, -1), new(0, 0, 1),
    };

    /// <summary>Six points around each visible body part, for framing the duel.</summary>
    public void GetBodyPartViewPositions(List<Vector3> pointsOut, float radius)
    {
        var p = P;
        // Limbs are tested from the trunk outward: a lost upper arm also drops the forearm and
        // hand, whatever hit points those have left. A whole fighter gives 13 parts, 78 points;
        // losing one forearm leaves 66.
        if (hp.rightUpperArm > 0f)
        {
            GetBodyPartViewPositions(p.RightUpperArm, pointsOut, radius);
            if (hp.rightForearm > 0f)
            {
                GetBodyPartViewPositions(p.RightForearm, pointsOut, radius);
                if (hp.rightHand > 0f) GetBodyPartViewPositions(p.RightHand, pointsOut, radius);
            }
        }
        if (hp.leftUpperArm > 0f)
        {
            GetBodyPartViewPositions(p.LeftUpperArm, pointsOut, radius);
            if (hp.leftForearm > 0f)
            {
                GetBodyPartViewPositions(p.LeftForearm, pointsOut, radius);
                if (hp.leftHand > 0f) GetBodyPartViewPositions(p.LeftHand, pointsOut, radius);
            }
        }
        if (hp.rightLeg > 0f)
        {
            GetBodyPartViewPositions(p.RightLeg, pointsOut, radius);
            if (hp.rightFoot > 0f) GetBodyPartViewPositions(p.RightFoot, pointsOut, radius);
        }
        if (hp.leftLeg > 0f)
        {
            GetBodyPartViewPositions(p.LeftLeg, pointsOut, radius);
            if (hp.leftFoot > 0f) GetBodyPartViewPositions(p.LeftFoot, pointsOut, radius);
        }
        // Added without a test, so even a dead fighter leaves the camera something to frame.
        GetBodyPartViewPositions(p.Chest, pointsOut, radius);
        GetBodyPartViewPositions(p.Pelvis, pointsOut, radius);
        GetBodyPartViewPositions(p.Head, pointsOut, radius);
    }

    void GetBodyPartViewPositions(RigidBody body, List<Vector3> pointsOut, float radius)
    {
        var c = body.Transform.Position;
        foreach (var o in ViewOffsets) pointsOut.Add(c + o * radius);
    }
}
