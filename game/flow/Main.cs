using System.Text.Json;
using System.Numerics;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>The game driver: owns the level cycle, the progress record, the physics pause and the
/// interstitial timer, and advances everything else of the game in a fixed order each frame and step.</summary>
public partial class Main : Component, IPointerDownHandler, IPointerUpHandler
{
    public enum State { Drawing = 0, Playing = 1, Settled = 2, Draw = 3 }

    /// <summary>Out-record of <see cref="CoRewarded"/>.</summary>
    public class RefBool
    {
        public bool value;
    }

    public float interstitialInterval = 60f;
    public Player.Settings playerSettings = new();
    /// <summary>The hero's starting hit points when they differ from the fighters' in <see cref="playerSettings"/>: a
    /// hero who can take a graze lets the stroke decide the duel, not which blade touched first.</summary>
    public Player.Settings.Hp? heroHp;
    public LocusDrawer.Settings locusSettings = new();
    public float swordSpeed = 1f;
    public CameraSettings cameraSettings = new();
    public MainUi? mainUi;
    public Camera? camera;
    public FullScreenInputHandler? inputHandler;
    public ObjectTemplate? hitEffectPrefab;
    public int hitEffectCapacity = 16;
    public ObjectTemplate? lethalEffectPrefab;
    public int lethalEffectCapacity = 8;
    public SystemService? systemService;
    public LocusDrawer? locusDrawer;
    /// <summary>The ghost of a winning stroke after repeated failures; none where the scene has none.</summary>
    public StrokeHint? strokeHint;
    public ObjectTemplate? swordSelectionPrefab;
    public ObjectTemplate? newSwordUiPrefab;
    /// <summary>The Esc pause overlay; the shipped one when not set.</summary>
    public ObjectTemplate? pauseOverlayPrefab;
    public Material[] enemyBladeMaterials = Array.Empty<Material>();
    public int envSceneChangeInterval = 10;
    public string[] envSceneNames = Array.Empty<string>();
    /// <summary>The fixed physics step, set at start; the game scene gives the 5 ms the duel is tuned for.</summary>
    public float fixedDeltaTime = 0.01f;
    /// <summary>Seconds of physics after a level's set-up in which the fighters find their stance; then they hold it,
    /// unmoving, until the stroke is released. The swing then starts from the same state however long the player
    /// waited and drew, so a stroke drawn again plays the same duel. 0 lets them sway the whole time.</summary>
    public float stanceSeconds;
    /// <summary>Physics steps run since the level was set up, while the fighters stand.</summary>
    [NonSerialized] public int stanceSteps;
    // The view has settled on the held stance and holds until the swing.
    bool stanceFramed;

    [NonSerialized] public SaveData saveData = new();
    public const string saveDataKey = "saveData";
    [NonSerialized] public State state;
    [NonSerialized] public Level? level;
    [NonSerialized] public int levelIndex;
    [NonSerialized] public int loadedLevelIndex = -1;
    public const string levelIndexKey = "levelIndex";
    [NonSerialized] public bool pointerDown;
    [NonSerialized] public Vector2 prevPointer;
    [NonSerialized] public CameraController? cameraController;
    [NonSerialized] public float playingTime;
    [NonSerialized] public float interstitialTimer;
    /// <summary>Who holds the game still or slow: screens, advertisements, the overlay, the replay, hit effects.</summary>
    [NonSerialized] public readonly PauseGate pause = new();
    /// <summary>While set, the physics step does nothing; held by <see cref="pause"/>.</summary>
    public bool physicsPaused => pause.PhysicsPaused;
    [NonSerialized] public SwordSelection? swordSelection;
    [NonSerialized] public LevelTable? levelTable;
    [NonSerialized] public EnvScene? envScene;
    [NonSerialized] public PauseOverlay? pauseOverlay;
    /// <summary>Slow-motion replay of the last swing; taken from this object or added at start.</summary>
    [NonSerialized] public Replay? replay;

    /// <summary>Levels finished since start-up (won, lost or drawn); for tools and tests that watch the cycle.</summary>
    [NonSerialized] public int levelsFinished;

    /// <summary>A level is being set up: from the start of its cycle (an environment scene may load first, over several
    /// frames) until it is placed and ready for the stroke. Tools and benchmarks tell set-up frames from play by it.</summary>
    [NonSerialized] public bool settingUpLevel;

    /// <summary>The last driver started; tools and tests reach the running game through it.</summary>
    public static Main? Instance { get; private set; }

    protected override void Awake()
    {
        if (fixedDeltaTime > 0f) Time.FixedDeltaTime = fixedDeltaTime;
    }

    protected override void Start()
    {
        Instance = this;
        systemService?.ManualStart(null, null);
        Time.TargetFrameRate = 60;
        if (camera != null)
        {
            cameraController = new CameraController(camera, camera.Transform, false) { UpVectorGoal = Vector3.UnitY };
        }
        levelIndex = Preferences.GetInt(levelIndexKey, 0);
        if (levelIndex < 0) levelIndex = 0;
        loadedLevelIndex = -1;
        LoadSaveData();
        levelTable = LevelTable.Load("20220328");
        locusDrawer?.ManualStart(locusSettings);
        mainUi?.ManualStart(OnSwordSelectButtonDown);
        pauseOverlay = PauseOverlay.Create(pauseOverlayPrefab, systemService, pause);
        replay = SceneObject.GetComponent<Replay>() ?? SceneObject.AddComponent<Replay>();
        replay.ManualStart(this);
        PreloadDuelSounds();
        StartRoutine(CoGameLoop());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        pause.Clear();
    }

    protected override void Update()
    {
        pause.ManualUpdate(Time.UnscaledDeltaTime);
        // Esc over the sword wheel closes the wheel; elsewhere it opens or closes the pause overlay.
        if (swordSelection != null && !(pauseOverlay?.IsOpen ?? false) && Keyboard.WasPressed(Keyboard.Escape)) swordSelection.Close();
        else if (pauseOverlay != null && pauseOverlay.ManualUpdate()) return;
        // A running replay holds the whole frame step: the level cycle stands still until it ends.
        if (replay != null && replay.ManualUpdate(Time.UnscaledDeltaTime)) return;
        var dt = Time.DeltaTime;
        mainUi?.ManualUpdate(dt);
        locusDrawer?.ManualUpdate(dt);
        if (level != null && level.SceneObject.ActiveInHierarchy)
        {
            level.ManualUpdate(dt);
            // The view holds while the player draws: every sample is taken through the camera that the stroke is
            // projected with when it ends, and the drawn line stays under the finger as the fighters sway.
            if (state == State.Drawing && StanceHeld && !stanceFramed)
            {
                // The fighters stand still from here on: the view settles on them at once and holds, so that a stroke
                // drawn now or much later is seen, and projected, through the same camera.
                stanceFramed = true;
                if (!pointerDown)
                {
                    UpdateCamera(0f);
                    cameraController?.Converge();
                }
            }
            if (!(state == State.Drawing && (pointerDown || stanceFramed))) UpdateCamera(dt);
            var players = level.Players;
            if (players.Count > 1)
            {
                mainUi?.UpdateHpBars(players[0], players[1]);
                for (var i = 0; i < players.Count; i++) players[i].UpdateLook(Time.TimeSinceStart);
            }
        }
        if (systemService == null || !systemService.AdPlaying) interstitialTimer += dt;
        if (swordSelection != null && camera != null)
        {
            swordSelection.ManualUpdate(camera, dt);
            var chosen = swordSelection.SelectedSwordName;
            if (chosen != null || swordSelection.Closed)
            {
                if (chosen != null && chosen != saveData.UsingSwordName)
                {
                    EquipHeroSword(chosen);
                    saveData.EquipSword(chosen, swordSelection.SelectedBladeMaterialName);
                    SaveSaveData();
                }
                SceneObject.Destroy(swordSelection.SceneObject);
                swordSelection = null;
                mainUi?.Show();
                pause.Release(PauseReason.SwordScreen);
            }
        }
        mainUi?.SetDrawPromptVisible(state == State.Drawing && !pointerDown && swordSelection == null && level != null);
    }

    protected override void FixedUpdate()
    {
        if (pause.PhysicsPaused) return;
        var dt = Time.FixedDeltaTime;
        if (state == State.Drawing)
        {
            if (StanceHeld) return;
            stanceSteps++;
        }
        if (level != null && level.SceneObject.ActiveInHierarchy)
        {
            level.ManualFixedUpdate(dt);
            if (state == State.Playing) UpdatePlaying(dt);
        }
        Physics.Simulate(dt);
        OnImpacts();
        replay?.ManualFixedUpdate();
    }

    /// <summary>The level waits for the stroke and its stance time is over: the fighters and the arena stand still.</summary>
    public bool StanceHeld => stanceSeconds > 0f && level != null && stanceSteps >= (int)MathF.Round(stanceSeconds / Time.FixedDeltaTime);

    public void OnPointerDown(PointerEvent eventData)
    {
        pointerDown = true;
        if (inputHandler != null) prevPointer = inputHandler.ScreenPosition;
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        pointerDown = false;
        if (state != State.Drawing) return;
        StartPlaying();
        // The stroke becomes the path here, in the input stage: the camera has not yet begun to ease toward the
        // playing view, so the samples are projected through the view they were drawn in, and this frame's physics
        // steps already follow the new path from its start.
        EndStroke();
    }

    public void StartPlaying()
    {
        state = State.Playing;
        playingTime = 0f;
        locusDrawer?.OnSwingStart();
    }

    public void UpdatePlaying(float deltaTime)
    {
        if (level == null || level.Players.Count < 2 || locusDrawer == null) return;
        var hero = level.Players[0];
        var enemy = level.Players[1];
        var heroSpline = locusDrawer.HeroSpline;
        if (heroSpline != null && !hero.Dead) hero.swordPositionGoal = heroSpline.Evaluate(playingTime);
        var enemySpline = locusDrawer.EnemySpline;
        if (enemySpline != null && !enemy.Dead) enemy.swordPositionGoal = enemySpline.Evaluate(playingTime);
        playingTime += swordSpeed / locusSettings.equalizeStep * deltaTime;
    }

    public void OnSwordSelectButtonDown(string messageUnused)
    {
        if (swordSelection != null) return;
        var o = SceneObject.Instantiate(swordSelectionPrefab, Transform);
        swordSelection = o?.GetComponent<SwordSelection>();
        if (swordSelection == null)
        {
            if (o != null) SceneObject.Destroy(o);
            Log.Error("sword selection screen unavailable");
            return;
        }
        if (camera != null) swordSelection.ManualStart(camera, saveData);
        mainUi?.Hide();
        pause.Hold(PauseReason.SwordScreen);
    }

    public void LoadSaveData()
    {
        SaveData? loaded = null;
        var text = Preferences.GetString(saveDataKey, "");
        if (text.Length > 0)
        {
            Log.Message("[SaveData]\n" + text);
            // Member by member: a value of the wrong kind, or a name that is not a plain name, costs that
            // member only; the level still loads.
            try { loaded = Json.FromStoredRecord<SaveData>(text, saveDataKey); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                Log.Error(saveDataKey + " unreadable, a fresh record is used: " + e.Message);
            }
            if (loaded != null)
            {
                loaded.Repair(saveDataKey);
                // Kept as it is (a later content may have it again), but said once, naming the record.
                if (Resources.Locate(SwordFolder + loaded.usingSwordName, typeof(ObjectTemplate)) == null)
                    Log.Warning(saveDataKey + ": usingSwordName: no sword \"" + loaded.usingSwordName + "\" in the content; the hero takes the default sword");
                if (Resources.Locate("BladeMaterials/" + loaded.usingBladeMaterialName, typeof(Material)) == null)
                    Log.Warning(saveDataKey + ": usingBladeMaterialName: no blade material \"" + loaded.usingBladeMaterialName + "\" in the content; the default blade is used");
            }
        }
        saveData = loaded ?? new SaveData();
    }

    public void SaveSaveData()
    {
        Preferences.SetString(saveDataKey, Json.ToJson(saveData, true));
    }
}
