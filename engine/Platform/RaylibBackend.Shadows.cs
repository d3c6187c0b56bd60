using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Slashline.Engine;

public sealed unsafe partial class RaylibBackend
{
    Matrix4x4 shadowView, shadowProj;

    /// <summary>
    /// Fits the light's square to the casters near the camera's focus (so the map's texels go where the shadows are) and
    /// collects those casters. The square's side moves in steps and its centre in whole texels, so edges do not crawl.
    /// </summary>
    Section BuildShadowSection(Light light, Camera cam)
    {
        var dir = Vector3.Normalize(light.Direction);
        var half = Math.Max(1f, light.shadowDistance);
        var focus = cam.Transform.Position + cam.Transform.Forward * half;
        var rot = Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Inverse(rot);
        var f = Vector3.Transform(focus, inv);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var s = BeginSection();
        for (var i = 0; i < worldEntryCount; i++)
        {
            ref var e = ref entries[i];
            if (!e.Renderer.castShadows) continue;
            var p = Vector3.Transform(e.Center, inv);
            if (MathF.Abs(p.X - f.X) > half + e.Radius || MathF.Abs(p.Y - f.Y) > half + e.Radius) continue;
            min = Vector3.Min(min, p - new Vector3(e.Radius));
            max = Vector3.Max(max, p + new Vector3(e.Radius));
            Append(ref s, e);
        }
        if (s.Count == 0) { min = f - new Vector3(1f); max = f + new Vector3(1f); }
        var side = MathF.Min(2f * half, MathF.Max(max.X - min.X, max.Y - min.Y) + 0.2f);
        side = MathF.Max(1f, MathF.Ceiling(side * 2f) * 0.5f);
        EnsureShadowTarget(ShadowMapSize(cam, side, Vector3.Transform((min + max) * 0.5f, rot)));
        var texel = side / shadowSize;
        var cx = MathF.Floor((min.X + max.X) * 0.5f / texel) * texel;
        var cy = MathF.Floor((min.Y + max.Y) * 0.5f / texel) * texel;
        // Depth from just before the nearest caster; receivers beyond the far end count as lying on it.
        var near = min.Z - 1f;
        var far = max.Z + 1f;
        var centre = Vector3.Transform(new Vector3(cx, cy, near), rot);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre), out shadowView);
        shadowProj = Orthographic(side * 0.5f, 0f, far - near);
        lightViewProj = shadowView * shadowProj;
        shadowTexelWorld = texel;
        shadowDepthRange = far - near;
        return s;
    }

    /// <summary>
    /// The map needs about one texel per output pixel that the square covers where the casters stand; more is not seen
    /// through the filtered edge. The quality's resolution is the ceiling. Sizes are powers of two and only drop once the
    /// need has fallen well below, so the target is not reallocated back and forth.
    /// </summary>
    int ShadowMapSize(Camera cam, float side, Vector3 casters)
    {
        var ceiling = Math.Clamp(QualityAsset.Active.shadowResolution, 64, 8192);
        var distance = MathF.Max(cam.nearClipPlane, Vector3.Dot(casters - cam.Transform.Position, cam.Transform.Forward));
        var pixelsPerUnit = Screen.Height / (2f * distance * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f));
        var needed = side * pixelsPerUnit * ShadowTexelsPerPixel;
        var size = 256;
        while (size < needed && size < ceiling) size *= 2;
        size = Math.Min(size, ceiling);
        if (shadowReady && size < shadowSize && shadowSize <= ceiling && needed > shadowSize * 0.35f) return shadowSize;
        return size;
    }

    /// <summary>
    /// Map texels per output pixel across the shadowed area. The filtered edge hides the difference above about one,
    /// while a map twice as wide costs four times the clearing and storing.
    /// </summary>
    const float ShadowTexelsPerPixel = 0.8f;

    void DrawShadowMap()
    {
        RL.BeginTextureMode(shadowTarget);
        RL.ClearBackground(new RColor(255, 255, 255, 255));
        Begin3D(shadowView, shadowProj);
        // Back faces into the map: a lit surface is never compared with itself, which is what makes acne.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableShader(batchDepth.Id);
        Rlgl.SetUniformMatrix(bLocDepthViewProj, Matrix4x4.Transpose(lightViewProj));
        DrawSection(shadowSection);
        Rlgl.DisableShader();
        End3D();
        RL.EndTextureMode();
    }

    /// <summary>Left-handed orthographic projection (row vectors) of a square of half-side <paramref name="half"/>.</summary>
    internal static Matrix4x4 Orthographic(float half, float near, float far) => new()
    {
        M11 = 1f / half,
        M22 = 1f / half,
        M33 = 2f / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1f,
    };

    void EnsureShadowTarget(int size)
    {
        if (shadowReady && shadowSize == size) return;
        if (shadowReady) UnloadShadowTarget();
        shadowTarget = LoadShadowTarget(size);
        shadowSize = size;
        shadowReady = true;
    }

    static RenderTexture2D LoadShadowTarget(int size)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        t.Depth.Width = size;
        t.Depth.Height = size;
        t.Depth.Format = (PixelFormat)19;
        t.Depth.Mipmaps = 1;
        // BeginTextureMode sizes the viewport from the colour texture, which this target has none of.
        t.Texture.Width = size;
        t.Texture.Height = size;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) Log.Warning("shadow map framebuffer incomplete");
        Rlgl.DisableFramebuffer();
        return t;
    }

    void UnloadShadowTarget()
    {
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
    }
}
