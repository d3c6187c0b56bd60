using System.Numerics;

namespace Slashline.Engine;

/// <summary>A half-line in world space.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>What a camera fills its view with before drawing: the gradient sky, a solid colour, only a depth clear, or nothing.</summary>
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A perspective camera. Screen pixels have their origin at the bottom-left; the view looks along +z.</summary>
public class Camera : Component
{
    static readonly Registry<Camera> All = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 200f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Sky colour at the top of the view (clear mode Skybox).</summary>
    public Color skyTopColor = new(0.32f, 0.52f, 0.82f, 1f);
    /// <summary>Sky colour at the bottom of the view (clear mode Skybox).</summary>
    public Color skyBottomColor = new(0.86f, 0.9f, 0.95f, 1f);
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;
    float? aspectOverride;

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? (float)Screen.Width / Math.Max(1, Screen.Height);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value;
    }

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    /// <summary>The first enabled camera in the loaded scenes, by depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in All)
                if (c.IsActiveAndEnabled && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    internal static Registry<Camera> AllCameras => All;

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);

    float TanHalf => MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>World point to screen pixels (x right, y up from the bottom-left) and z = depth along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var t = TanHalf;
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X / (safeZ * t * Aspect);
        var ndcY = local.Y / (safeZ * t);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, z);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = screen.X / PixelWidth * 2f - 1f;
        var ndcY = screen.Y / PixelHeight * 2f - 1f;
        var t = TanHalf;
        var local = new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(Transform.Position + dir * nearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Screen pixel and distance along the view axis back to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndcX = screen.X / PixelWidth * 2f - 1f;
        var ndcY = screen.Y / PixelHeight * 2f - 1f;
        var t = TanHalf;
        var local = new Vector3(ndcX * t * Aspect * screen.Z, ndcY * t * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>
    /// Perspective projection of the view space above into clip space with y up and depth -1..1
    /// (row vectors). View space is left-handed (z forward); clip w is the view depth, so no mirror happens
    /// here and +x stays on the right.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, nearClipPlane, farClipPlane);

    /// <summary>Left-handed perspective projection (row vectors): x right, y up, z forward to depth -1..1.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    /// <summary>World to clip space (row vectors).</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Forward axis of the camera in world space.</summary>
    public Vector3 Forward => Transform.Forward;

    /// <summary>View matrix (world to camera, row vectors) of this left-handed camera.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v);
            return v;
        }
    }
}
