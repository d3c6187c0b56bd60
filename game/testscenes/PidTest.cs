using System.Globalization;
using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline;

/// <summary>
/// A body turned by one rotation controller so that its forward axis points at a target and its up axis stays
/// near the world up; for tuning rotation gains. Drag the target with the mouse. Nothing else steps the
/// physics in this scene, so the test steps it itself after applying the controller's output.
/// </summary>
public class PidTest : Component
{
    public PidSettings settings = new();
    public RigidBody? rotator;
    public Transform? target;
    [NonSerialized] public PidControllerRotation? controller;
    [NonSerialized] public PidControllerPitch? pitchController;
    [NonSerialized] public PidControllerYaw? yawController;
    [NonSerialized] public PidControllerRoll? rollController;

    /// <summary>Camera and pointer surface for dragging the target; both optional.</summary>
    public Camera? camera;
    public FullScreenInputHandler? inputHandler;
    /// <summary>The per-step output lines go to the log file and listeners; the console only shows this level and up.</summary>
    public LogKind consoleLevel = LogKind.Warning;

    /// <summary>The controller's output of the last step.</summary>
    [NonSerialized] public Vector3 lastOutput;

    bool dragging;
    LogKind previousConsoleLevel;

    protected override void Awake()
    {
        previousConsoleLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = consoleLevel;
    }

    protected override void Start()
    {
        pitchController = new PidControllerPitch(settings);
        yawController = new PidControllerYaw(settings);
        rollController = new PidControllerRoll(settings);
        controller = new PidControllerRotation(settings);
        if (rotator != null) rotator.MaxAngularSpeed = 20f;
        if (inputHandler != null)
        {
            inputHandler.onPointerDown = _ => dragging = true;
            inputHandler.onPointerUp = _ => dragging = false;
        }
    }

    protected override void FixedUpdate()
    {
        Step(Time.FixedDeltaTime);
        Physics.Simulate(Time.FixedDeltaTime);
    }

    /// <summary>One controller step: output logged and applied as an angular acceleration, inertia ignored.</summary>
    public void Step(float deltaTime)
    {
        if (rotator == null || target == null || controller == null) return;
        var forward = target.Position - rotator.Position;
        var t = controller.Update(rotator.Rotation, forward, Vector3.UnitY, deltaTime);
        lastOutput = t;
        Log.Message(t.ToString("F4", CultureInfo.InvariantCulture));
        rotator.AddAngularAcceleration(t);
    }

    protected override void Update()
    {
        if (!dragging || target == null || camera == null || inputHandler == null) return;
        // The target slides on the plane through it that faces the camera.
        var ray = camera.ScreenPointToRay(inputHandler.ScreenPosition);
        var normal = camera.Transform.Forward;
        var denominator = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denominator) < 1e-6f) return;
        var distance = Vector3.Dot(target.Position - ray.Origin, normal) / denominator;
        if (distance > 0f) target.Position = ray.GetPoint(distance);
    }

    protected override void OnDestroy() => Log.ConsoleLevel = previousConsoleLevel;
}
