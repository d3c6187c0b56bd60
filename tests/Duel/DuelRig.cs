using System.Numerics;
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Slashline.Tests.Duel;

/// <summary>Haptics double that counts what the fighters asked for.</summary>
public sealed class RecordingVibrator : IVibrator
{
    public int weak, strong;
    public bool HasVibrator => true;
    public bool VibrationEnabled => true;
    public void SetEnableVibration(bool enabled) { }
    public void VibrateWeak() => weak++;
    public void VibrateStrong() => strong++;
}

/// <summary>The duel sandbox scene on the real content, run headless frame by frame.</summary>
public sealed class DuelRig : IDisposable
{
    public readonly DuelSandbox Sandbox;
    public readonly RecordingVibrator Vibrator = new();

    public DuelRig(float standTime = 1000f, bool startLevel = true, string? level = null)
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = 0.01f });
        Rng.Seed(1);
        var scene = SceneManager.LoadScene("DuelSandbox") ?? throw new InvalidOperationException("DuelSandbox scene missing");
        Sandbox = scene.Find("Sandbox")!.GetComponent<DuelSandbox>()!;
        Sandbox.loop = false;
        Sandbox.standTime = standTime;
        Sandbox.vibrator = Vibrator;
        if (level != null) Sandbox.levelPrefab = Resources.Load<ObjectTemplate>(level);
        if (!startLevel) Sandbox.levelPrefab = null;
        Host.RunFrames(1);
    }

    public Level Level => Sandbox.level!;
    public Player Hero => Level.Players[0];
    public Player Enemy => Level.Players[1];

    /// <summary>A fresh round with the hero following these points (its own blade is prepended).</summary>
    public void Round(params Vector3[] heroStroke)
    {
        var data = new LocusDrawer.LocusData { points = heroStroke.ToList() };
        var json = Json.ToJson(data);
        Sandbox.StartRound(new TextAsset(json, System.Text.Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>Runs physics steps (one per frame: the frame time equals the fixed step).</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame(Time.FixedDeltaTime);
    }

    /// <summary>Physics steps in <paramref name="seconds"/> of the scene's fixed step.</summary>
    public static int StepsIn(float seconds) => (int)MathF.Round(seconds / Time.FixedDeltaTime);

    /// <summary>Runs the physics steps of <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Steps(StepsIn(seconds));

    public static float UpTilt(RigidBody b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    public void Dispose() => SceneManager.UnloadAll();
}
