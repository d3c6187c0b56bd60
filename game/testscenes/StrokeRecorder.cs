using System.Collections;
using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline;

/// <summary>
/// Level authoring: the level's arena with both fighters standing; the designer draws the enemy's stroke as the
/// player draws the hero's (same depth search and locus, starting on the enemy's blade), watches the enemy swing
/// along it at once, redraws it as often as needed, and saves the stroke and the level with S. R replays.
/// </summary>
public partial class StrokeRecorder : Component
{
    public const int SaveKey = 83;   // S
    public const int ReplayKey = 82; // R

    public enum Phase { Standing, Drawing, Replaying, Settling }

    /// <summary>The level worked on; the --level option overrides it.</summary>
    public string levelName = "Duel001";
    /// <summary>The arena a level that does not exist yet starts from.</summary>
    public string baseLevelName = "Duel001";
    public Player.Settings playerSettings = new();
    public LocusDrawer.Settings locusSettings = new();
    public float swordSpeed = 1f;
    public float fixedDeltaTime = 0.01f;
    /// <summary>Seconds a fresh arena stands before a replayed swing.</summary>
    public float standTime = 1.5f;
    /// <summary>Seconds after a swing before the arena is set up again.</summary>
    public float settleTime = 1.5f;
    public Camera? camera;
    public FullScreenInputHandler? inputHandler;
    public LocusDrawer? locusDrawer;
    public Text? statusText;
    public ObjectTemplate? heroSwordPrefab;
    public Material? heroBladeMaterial;
    public Material? enemyBladeMaterial;
    public ObjectTemplate? hitEffectPrefab;
    public int hitEffectCapacity = 8;
    public ObjectTemplate? lethalEffectPrefab;
    public int lethalEffectCapacity = 4;

    [NonSerialized] public Level? level;
    [NonSerialized] public Phase phase;
    /// <summary>The last drawn stroke as it will be stored: world points from the enemy's blade on.</summary>
    [NonSerialized] public List<Vector3>? recordedPoints;
    [NonSerialized] public float playingTime;
    /// <summary>The level template is not in the content yet; saving creates it from the base arena.</summary>
    [NonSerialized] public bool isNewLevel;

    ObjectTemplate? levelTemplate;
    bool pointerDown;
    bool firstPoint;
    Vector2 prevPointer;
    string notice = "";
    /// <summary>Why this run saves nothing (the level asked for has no valid name), or none.</summary>
    string? saveRefused;
    Routine? replay;

    public string LevelName { get; private set; } = "";
    public Player? Enemy => level?.Players.FirstOrDefault(p => !p.Playable);

    protected override void Awake() => Time.FixedDeltaTime = fixedDeltaTime;

    protected override void Start()
    {
        LevelName = Host.Options.Level ?? levelName;
        if (!IsLevelName(LevelName))
        {
            // The base arena still shows, but nothing is saved: a save would write a level that was never named.
            Log.Error("StrokeRecorder: not a level name: " + LevelName + "; nothing will be saved");
            saveRefused = "not a level name: " + LevelName;
            LevelName = baseLevelName;
        }
        levelTemplate = Resources.Load<ObjectTemplate>("Levels/" + LevelName);
        isNewLevel = levelTemplate == null;
        if (isNewLevel)
        {
            Log.Message("StrokeRecorder: " + LevelName + " is a new level on the arena of " + baseLevelName);
            levelTemplate = Resources.Load<ObjectTemplate>("Levels/" + baseLevelName);
        }
        if (locusDrawer != null) locusDrawer.ManualStart(locusSettings);
        if (inputHandler != null)
        {
            inputHandler.onPointerDown = _ => OnPointerDown();
            inputHandler.onPointerUp = _ => OnPointerUp();
        }
        SetUpLevel();
    }

    /// <summary>A fresh arena: fighters standing, the enemy's stroke (the recorded one, once there is one) shown.</summary>
    public void SetUpLevel()
    {
        if (level != null)
        {
            level.SceneObject.SetActive(false);
            SceneObject.Destroy(level.SceneObject);
            level = null;
        }
        phase = Phase.Standing;
        playingTime = 0f;
        level = SceneObject.Instantiate(levelTemplate, Transform)?.GetComponent<Level>();
        if (level == null)
        {
            Log.Error("StrokeRecorder: no level to work on: " + LevelName);
            return;
        }
        level.ManualStart(lethalEffectPrefab, lethalEffectCapacity, hitEffectPrefab, hitEffectCapacity, playerSettings,
            heroSwordPrefab, heroBladeMaterial, enemyBladeMaterial, null, null);
        if (recordedPoints != null)
        {
            level.EnemyLocusPoints.Clear();
            level.EnemyLocusPoints.AddRange(recordedPoints);
        }
        locusDrawer?.OnLevelStart(level);
    }

    public void OnPointerDown()
    {
        pointerDown = true;
        prevPointer = inputHandler?.ScreenPosition ?? Vector2.Zero;
        StopRoutine(replay);
        replay = null;
        // A redo starts from standing fighters.
        if (phase != Phase.Standing) SetUpLevel();
        if (level == null) return;
        phase = Phase.Drawing;
        firstPoint = true;
    }

    public void OnPointerUp()
    {
        pointerDown = false;
        if (phase != Phase.Drawing || level == null || locusDrawer == null || camera == null) return;
        var enemy = Enemy;
        if (enemy == null) return;
        locusDrawer.EndSamples(camera, enemy.SwordHandPosition, enemy.SwordTipPoisiton);
        var samples = locusDrawer.DrawnSamples;
        if (samples.Count < 2)
        {
            phase = Phase.Standing;
            return;
        }
        recordedPoints = samples.Select(s => s.worldPosition).ToList();
        notice = "recorded " + recordedPoints.Count + " points, not saved";
        // Shown and played as the game will: from the stored points.
        level.EnemyLocusPoints.Clear();
        level.EnemyLocusPoints.AddRange(recordedPoints);
        locusDrawer.OnLevelStart(level);
        StartSwing();
    }

    /// <summary>Plays the enemy's stroke (the recorded one, else the level's stored one) again on a fresh arena.</summary>
    public void Replay()
    {
        if (locusDrawer?.EnemySpline == null) return;
        StopRoutine(replay);
        replay = StartRoutine(CoReplay());
    }

    IEnumerator CoReplay()
    {
        SetUpLevel();
        yield return Wait.Seconds(standTime);
        replay = null;
        StartSwing();
    }

    void StartSwing()
    {
        var spline = locusDrawer?.EnemySpline;
        var enemy = Enemy;
        if (spline == null || enemy == null) return;
        playingTime = 0f;
        enemy.OnStartPlay(spline.Evaluate(0f));
        phase = Phase.Replaying;
    }

    protected override void Update()
    {
        if (phase == Phase.Drawing && pointerDown && locusDrawer != null && camera != null && inputHandler != null)
        {
            var p = inputHandler.ScreenPosition;
            if (firstPoint || p != prevPointer)
            {
                firstPoint = false;
                locusDrawer.AddSample(camera, p);
                prevPointer = p;
            }
        }
        if (Keyboard.WasPressed(SaveKey)) Save();
        if (Keyboard.WasPressed(ReplayKey)) Replay();
        level?.ManualUpdate(Time.DeltaTime);
        if (statusText != null) statusText.text = Status();
    }

    string Status()
    {
        var head = "level " + LevelName + (isNewLevel ? " (new)" : "");
        var what = phase switch
        {
            Phase.Drawing => "drawing the enemy's stroke",
            Phase.Replaying => "enemy swings",
            _ => recordedPoints != null ? "draw again to redo · R replay · S save"
                : locusDrawer?.EnemySpline != null ? "draw the enemy's stroke from its blade\nR replays the stored one"
                : "draw the enemy's stroke from its blade",
        };
        return head + "\n" + what + (notice.Length > 0 ? "\n" + notice : "");
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step: the arena, the enemy's sword goal along the stroke, then the world.</summary>
    public void Step(float dt)
    {
        if (level != null && level.SceneObject.ActiveInHierarchy)
        {
            level.ManualFixedUpdate(dt);
            if (phase == Phase.Replaying)
            {
                var enemy = Enemy;
                var spline = locusDrawer?.EnemySpline;
                if (enemy != null && spline != null && !enemy.Dead) enemy.swordPositionGoal = spline.Evaluate(playingTime);
                playingTime += swordSpeed / locusSettings.equalizeStep * dt;
                if (spline == null || enemy == null || enemy.Dead || playingTime >= spline.EndTime)
                {
                    phase = Phase.Settling;
                    replay = StartRoutine(CoSettle());
                }
            }
        }
        Physics.Simulate(dt);
    }

    IEnumerator CoSettle()
    {
        yield return Wait.Seconds(settleTime);
        replay = null;
        if (phase == Phase.Settling) SetUpLevel();
    }

    public static bool IsLevelName(string name) => HostOptions.IsLevelName(name);
}
