using System.Numerics;
using Slashline.Engine;

namespace Tovik;

/// <summary>
/// A screen-space jitter that the camera rig adds to the camera it places. Either counted in frames or in unscaled
/// seconds; the size falls off linearly to nothing at the end. Read-only for everyone but the vibrator.
/// </summary>
public static class CameraShake
{
    static float amplitude;
    static int startFrame;
    static int frames;
    static float startTime;
    static float seconds;

    public static void StartFrames(float pixels, int frameCount)
    {
        amplitude = pixels;
        frames = Math.Max(1, frameCount);
        seconds = 0f;
        startFrame = Time.FrameCount;
    }

    public static void StartSeconds(float pixels, float duration)
    {
        amplitude = pixels;
        frames = 0;
        seconds = Math.Max(1e-3f, duration);
        startTime = Time.UnscaledTimeSinceStart;
        startFrame = Time.FrameCount;
    }

    public static void Stop() => amplitude = 0f;

    /// <summary>0 when still, up to 1 at the start of a shake.</summary>
    public static float Strength
    {
        get
        {
            if (amplitude <= 0f) return 0f;
            float left;
            if (frames > 0)
            {
                var n = Time.FrameCount - startFrame;
                if (n < 0 || n >= frames) return 0f;
                left = 1f - n / (float)frames;
            }
            else
            {
                var t = Time.UnscaledTimeSinceStart - startTime;
                if (t < 0f || t >= seconds) return 0f;
                left = 1f - t / seconds;
            }
            return left;
        }
    }

    public static bool Active => Strength > 0f;

    /// <summary>Offset of the picture this frame, pixels (x right, y up).</summary>
    public static Vector2 Offset
    {
        get
        {
            var s = Strength;
            if (s <= 0f) return Vector2.Zero;
            // A different direction every frame, fixed by the frame number so that runs repeat.
            var n = (uint)(Time.FrameCount - startFrame) * 2654435761u;
            var angle = (n >> 8) / (float)(1 << 24) * MathF.Tau;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (amplitude * MathF.Max(s, 0.35f));
        }
    }

    /// <summary>The offset as a world-space shift of a camera whose look point is <paramref name="distance"/> away.</summary>
    public static Vector3 WorldOffset(Camera camera, float distance)
    {
        var o = Offset;
        if (o == Vector2.Zero) return Vector3.Zero;
        var worldPerPixel = 2f * MathF.Max(distance, 0.01f) * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) / Math.Max(1, Screen.Height);
        var t = camera.Transform;
        return (t.Right * o.X + t.Up * o.Y) * worldPerPixel;
    }
}
