using System.Collections;
using System.Numerics;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>Plays one arena over and over with both fighters following stored strokes, for watching and
/// tuning the duel. It drives the level the way the game driver does: arena first, then the sword goals,
/// then one physics step.</summary>
public class DuelSandbox : Component
{
    public ObjectTemplate? levelPrefab;
    public Player.Settings playerSettings = new();
    public float fixedDeltaTime = 0.02f;
    public ObjectTemplate? hitEffectPrefab;
    public int hitEffectCapacity = 16;
    public ObjectTemplate? lethalEffectPrefab;
    public int lethalEffectCapacity = 8;
    public ObjectTemplate? heroSwordPrefab;
    public Material? heroBladeMaterial;
    public Material? enemyBladeMaterial;
    /// <summary>Hero strokes played in turn (stroke records as JSON); the hero's blade is prepended as in a drawn stroke.</summary>
    public List<TextAsset> heroStrokes = new();
    public float swordSpeed = 1f;
    public float equalizeStep = 0.1f;
    public float splineMaxError = 0.01f;
    /// <summary>Seconds of standing before each swing.</summary>
    public float standTime = 1f;
    /// <summary>Seconds after the swing before the next round.</summary>
    public float settleTime = 3f;
    public bool loop = true;

    [NonSerialized] public Level? level;
    [NonSerialized] public CubicSpline? heroSpline;
    [NonSerialized] public CubicSpline? enemySpline;
    [NonSerialized] public float playingTime;
    [NonSerialized] public bool playing;
    [NonSerialized] public bool physicsPaused;
    [NonSerialized] public int round;
    /// <summary>Haptics for the fighters; a test may put a recorder here.</summary>
    public IVibrator? vibrator;

    public float Duration => MathF.Max(heroSpline?.EndTime ?? 0f, enemySpline?.EndTime ?? 0f);

    /// <summary>Leaves the swings to the caller (one round, no timed swing); with <paramref name="deathless"/> the
    /// fighters' parts never run out, so that one swing can be stepped for as long as a measure needs.</summary>
    public void DriveByHand(bool deathless = false)
    {
        loop = false;
        standTime = 1e6f;
        if (!deathless) return;
        var hp = playerSettings.hp;
        hp.main = hp.head = hp.upperArm = hp.forearm = hp.hand = hp.leg = hp.foot = 1e9f;
    }

    protected override void Awake()
    {
        Time.FixedDeltaTime = fixedDeltaTime;
    }

    protected override void Start()
    {
        if (levelPrefab != null) StartRoutine(CoRounds());
    }

    IEnumerator CoRounds()
    {
        do
        {
            StartRound(heroStrokes.Count > 0 ? heroStrokes[round % heroStrokes.Count] : null);
            // Both waits are made with the round, so that its end allocates nothing.
            var settle = Wait.Seconds(settleTime);
            yield return Wait.Seconds(standTime);
            BeginSwing();
            while (playing) yield return null;
            yield return settle;
            round++;
        } while (loop);
    }

    /// <summary>Replaces the arena with a fresh one and builds both trajectories.</summary>
    public void StartRound(TextAsset? heroStroke)
    {
        effectShelf ??= new EffectShelf(Transform);
        if (level != null)
        {
            effectShelf.Keep(level);
            level.SceneObject.SetActive(false);
            SceneObject.Destroy(level.SceneObject);
            level = null;
        }
        playing = false;
        playingTime = 0f;
        level = SceneObject.Instantiate(levelPrefab, Transform)?.GetComponent<Level>();
        if (level == null)
        {
            Log.Error("DuelSandbox: the level template has no Level");
            return;
        }
        level.ManualStart(lethalEffectPrefab, lethalEffectCapacity, hitEffectPrefab, hitEffectCapacity, playerSettings,
            heroSwordPrefab, heroBladeMaterial, enemyBladeMaterial, null, vibrator, shelf: effectShelf);
        enemySpline = Fit(level.EnemyLocusPoints, ref retiredEnemySpline, enemySpline);
        heroPoints.Clear();
        if (heroStroke != null)
        {
            // A stroke played again is read once.
            try { heroPoints.AddRange(Level.ReadLocus(heroStroke)); }
            catch (System.Text.Json.JsonException e) { Log.Error(e.Message); }
        }
        var heroRetiring = heroSpline;
        heroSpline = null;
        if (heroPoints.Count > 0 && level.Hero != null)
        {
            // A drawn stroke starts on the hero's own blade.
            var hand = level.Hero.SwordHandPosition;
            var tip = level.Hero.SwordTipPoisiton;
            heroPoints.Insert(0, GeometryUtil.GetNearestInLineSegment(hand, tip - hand, heroPoints[0]));
            heroSpline = Fit(heroPoints, ref retiredHeroSpline, heroRetiring);
        }
        else retiredHeroSpline = heroRetiring;
    }

    // The effects of the round before, for this round's pools, as the game keeps them between levels.
    EffectShelf? effectShelf;

    // A round's hero stroke and a stroke resampled for fitting, kept from round to round.
    readonly List<Vector3> heroPoints = new(), resampled = new();

    // Each trajectory of the round before stays as it was (a caller may still read it); the one before that is fitted
    // again in the room it has, as the game does with its lines.
    CubicSpline? retiredHeroSpline, retiredEnemySpline;

    CubicSpline? Fit(List<Vector3> points, ref CubicSpline? retired, CubicSpline? current)
    {
        var older = retired;
        retired = current;
        PathPointEqualizer.Equalize(points, equalizeStep, resampled);
        if (resampled.Count == 0) return null;
        return older != null ? older.Refit(resampled, splineMaxError) : new CubicSpline(resampled, splineMaxError);
    }

    /// <summary>Arms both fighters at the start of their trajectories.</summary>
    public void BeginSwing()
    {
        if (level == null) return;
        playingTime = 0f;
        var players = level.Players;
        if (heroSpline != null && players.Count > 0) players[0].OnStartPlay(heroSpline.Evaluate(0f));
        if (enemySpline != null && players.Count > 1) players[1].OnStartPlay(enemySpline.Evaluate(0f));
        playing = true;
    }

    bool SwingGoesOn()
    {
        if (level == null) return false;
        var players = level.Players;
        if (players.Count < 2) return playingTime < Duration;
        return playingTime < Duration && !players[0].Dead && !players[1].Dead && (players[0].HasSword || players[1].HasSword);
    }

    /// <summary>One physics step of the duel, in the driver's order.</summary>
    public void Step(float dt)
    {
        if (physicsPaused) return;
        if (level != null && level.SceneObject.ActiveInHierarchy)
        {
            level.ManualFixedUpdate(dt);
            if (playing)
            {
                var players = level.Players;
                if (heroSpline != null && players.Count > 0 && !players[0].Dead) players[0].swordPositionGoal = heroSpline.Evaluate(playingTime);
                if (enemySpline != null && players.Count > 1 && !players[1].Dead) players[1].swordPositionGoal = enemySpline.Evaluate(playingTime);
                playingTime += swordSpeed / equalizeStep * dt;
                if (!SwingGoesOn()) playing = false;
            }
        }
        Physics.Simulate(dt);
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    protected override void Update()
    {
        if (level != null && level.SceneObject.ActiveInHierarchy) level.ManualUpdate(Time.DeltaTime);
    }
}
