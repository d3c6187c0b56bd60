/*
 * Turns the collected renderers into batched geometry and draws it for cameras and overlays.
 * PrepareWorld needs the scratch lists filled first; it writes vertices into chunks through
 * AddEntry, then appends indices section by section, and uploads last. A section names a run of
 * ranges, and a range names a run of indices in one chunk, so the draw methods only replay what
 * was prepared. DrawCamera picks its section by camera index, while DrawOverlaysBelow consumes
 * overlay sections in the order they were built. Chunks and arrays are kept between frames; only
 * their counters restart.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slashline.Engine;

/// <summary>
/// The world pass: every renderer's merged mesh is written once per frame, in world space, into one vertex batch with
/// its material's colours per vertex; the shadow map, each camera and each group of overlay models then draw index
/// ranges of that batch, one draw call per range.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>
    /// Bits that combine, so 3 means lit and receiving. They travel in the top byte of Extra, and
    /// BatchFragment decodes the same values.
    /// </summary>
    const byte FlagLit = 1, FlagReceive = 2;

    /// <summary>
    /// Packed to 32 bytes: 12 + 12 + 4 + 4. Reallocate states the offsets 0, 12, 24 and 28 as
    /// numbers, so a changed field must be changed there too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct BatchVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public uint Color;
        /// <summary>Emission in rgb, flags in a.</summary>
        public uint Extra;
    }

    /// <summary>Up to 65536 vertices (16-bit indices) with their own buffers.</summary>
    sealed class Chunk
    {
        public uint Vao, Vbo, Ebo;
        /// <summary>
        /// Sizes of the GPU buffers in elements, which grow separately from the arrays below.
        /// </summary>
        public int VertexCapacity, IndexCapacity;
        public BatchVertex[] Vertices = new BatchVertex[4096];
        public ushort[] Indices = new ushort[8192];
        public int VertexCount, IndexCount;
    }

    /// <summary>
    /// One mesh in this frame's batch. VertexBase is where its vertices start in the chunk; Center
    /// and Radius form a world-space bounding sphere for culling.
    /// </summary>
    struct Entry
    {
        public Renderer Renderer;
        public MeshData Mesh;
        public int Chunk, VertexBase;
        public Vector3 Center;
        public float Radius;
    }

    /// <summary>
    /// Start and Count are in indices, not bytes, and Start counts from the beginning of the
    /// chunk's index array.
    /// </summary>
    struct IndexRange { public int Chunk, Start, Count; }
    struct Section { public int First, Count; }

    readonly List<Chunk> chunks = new();
    int chunksUsed;
    Entry[] entries = new Entry[64];
    /// <summary>
    /// Entries below worldEntryCount belong to the world; those from there up to entryCount are
    /// overlays.
    /// </summary>
    int entryCount, worldEntryCount;
    IndexRange[] ranges = new IndexRange[64];
    int rangeCount;
    Section shadowSection;
    Section[] cameraSections = new Section[4];
    Section[] overlaySections = new Section[4];
    int overlaySectionCount, overlaySectionNext;
    uint[] slotColor = new uint[8], slotExtra = new uint[8];

    Shader batchLit, batchDepth;
    int bLocViewProj, bLocLightVP, bLocNormalOffset, bLocLightDir, bLocLightColor, bLocAmbient, bLocShadowOn,
        bLocShadowTexel, bLocShadowStrength, bLocShadowMap, bLocShadowBias, bLocSlopeBias, bLocDepthViewProj;
    /// <summary>
    /// The depth range starts at 1 because UseLitShader divides by it on frames without shadows as
    /// well.
    /// </summary>
    float shadowTexelWorld, shadowDepthRange = 1f;

    /// <summary>
    /// Needs the GL context of an open window. The uniforms are found by name, so a name changed in
    /// the GLSL must be changed here too.
    /// </summary>
    void LoadWorldShaders()
    {
        batchLit = RL.LoadShaderFromMemory(RaylibShaders.BatchVertex, RaylibShaders.BatchFragment);
        batchDepth = RL.LoadShaderFromMemory(RaylibShaders.BatchDepthVertex, RaylibShaders.DepthFragment);
        bLocViewProj = RL.GetShaderLocation(batchLit, "viewProj");
        bLocLightVP = RL.GetShaderLocation(batchLit, "lightVP");
        bLocNormalOffset = RL.GetShaderLocation(batchLit, "normalOffset");
        bLocLightDir = RL.GetShaderLocation(batchLit, "lightDir");
        bLocLightColor = RL.GetShaderLocation(batchLit, "lightColor");
        bLocAmbient = RL.GetShaderLocation(batchLit, "ambient");
        bLocShadowOn = RL.GetShaderLocation(batchLit, "shadowOn");
        bLocShadowTexel = RL.GetShaderLocation(batchLit, "shadowTexel");
        bLocShadowStrength = RL.GetShaderLocation(batchLit, "shadowStrength");
        bLocShadowMap = RL.GetShaderLocation(batchLit, "shadowMap");
        bLocShadowBias = RL.GetShaderLocation(batchLit, "shadowBias");
        bLocSlopeBias = RL.GetShaderLocation(batchLit, "slopeBias");
        bLocDepthViewProj = RL.GetShaderLocation(batchDepth, "viewProj");
    }

    /// <summary>
    /// Must run before the window closes, while the GL context that owns these buffers still
    /// exists. Clearing the list keeps a reopened window from using dead buffer ids.
    /// </summary>
    void UnloadWorld()
    {
        foreach (var c in chunks)
        {
            if (c.Vao != 0) Rlgl.UnloadVertexArray(c.Vao);
            if (c.Vbo != 0) Rlgl.UnloadVertexBuffer(c.Vbo);
            if (c.Ebo != 0) Rlgl.UnloadVertexBuffer(c.Ebo);
        }
        chunks.Clear();
        RL.UnloadShader(batchLit);
        RL.UnloadShader(batchDepth);
    }

    // ---- building the frame's batch ------------------------------------------------------------------------------

    /// <summary>Writes every drawn renderer into the batch and builds the index ranges of the frame's passes, then uploads.</summary>
    void PrepareWorld(Light? light, Camera? main)
    {
        chunksUsed = 0;
        entryCount = 0;
        rangeCount = 0;
        foreach (var c in chunks) { c.VertexCount = 0; c.IndexCount = 0; }

        // World entries go in before overlays, so that one number, worldEntryCount, separates the
        // two groups.
        for (var i = 0; i < WorldScratch.Count; i++) AddEntry(WorldScratch[i]);
        worldEntryCount = entryCount;
        for (var i = 0; i < OverlayScratch.Count; i++) AddEntry(OverlayScratch[i]);

        // Relies on shadowsThisFrame being set only when there is both a light and a main camera.
        if (shadowsThisFrame) shadowSection = BuildShadowSection(light!, main!);
        if (cameraSections.Length < CameraScratch.Count) cameraSections = new Section[CameraScratch.Count * 2];
        for (var ci = 0; ci < CameraScratch.Count; ci++) cameraSections[ci] = BuildCameraSection(CameraScratch[ci]);
        BuildOverlaySections();
        // Comes last because the section builders above are what fill the index arrays.
        Upload();
    }

    /// <summary>
    /// Renderers that are not mesh renderers, and empty meshes, get no entry; later steps must cope
    /// with a renderer that has none.
    /// </summary>
    void AddEntry(Renderer r)
    {
        if (r is not MeshRenderer mr) return;
        var mesh = mr.Geometry;
        if (mesh.VertexCount == 0) return;
        var chunk = ChunkFor(mesh.VertexCount);
        var c = chunks[chunk];
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        var world = mr.Transform.LocalToWorld;
        // The reference is taken after the resize; taken before, it would write into the abandoned
        // array.
        ref var e = ref entries[entryCount++];
        e.Renderer = r;
        e.Mesh = mesh;
        e.Chunk = chunk;
        e.VertexBase = c.VertexCount;
        e.Center = Vector3.Transform(mesh.BoundsCenter, world);
        // The rows hold the images of the local axes, so their lengths are the scales. The largest
        // one keeps the sphere big enough: scales 1, 2, 3 give squares 1, 4, 9, and a radius of
        // 0.5 becomes 1.5.
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        e.Radius = mesh.BoundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        WriteVertices(mr, mesh, world, c);
    }

    /// <summary>
    /// Tries only the chunk filled last and never splits a mesh: with 65000 vertices in it, a mesh
    /// of 600 would make 65600 and so opens the next chunk. Chunks from earlier frames are reused
    /// before new ones are made.
    /// </summary>
    int ChunkFor(int vertices)
    {
        if (chunksUsed > 0 && chunks[chunksUsed - 1].VertexCount + vertices <= 65536) return chunksUsed - 1;
        if (chunksUsed == chunks.Count) chunks.Add(new Chunk());
        return chunksUsed++;
    }

    void WriteVertices(MeshRenderer r, MeshData mesh, in Matrix4x4 world, Chunk c)
    {
        // At least one slot, so a renderer with an empty material array still gets colours from
        // MaterialAt(0).
        var slots = Math.Max(1, r.sharedMaterials.Length);
        if (slotColor.Length < slots) { slotColor = new uint[slots * 2]; slotExtra = new uint[slots * 2]; }
        for (var s = 0; s < slots; s++)
        {
            var m = r.MaterialAt(s);
            var color = m.color * r.tint;
            slotColor[s] = Pack(color.r, color.g, color.b, color.a);
            var flags = (m.shading == Shading.Lit ? FlagLit : 0) | (r.receiveShadows ? FlagReceive : 0);
            // Alpha acts as the strength of emission and glow. Their sum is clamped by Pack, so
            // 0.5 + 0.8 at full alpha ends as 255. Packing alpha as 0 leaves the top byte free for
            // the flags.
            var a = m.emission.a;
            var g = r.glow.a;
            slotExtra[s] = Pack(m.emission.r * a + r.glow.r * g, m.emission.g * a + r.glow.g * g, m.emission.b * a + r.glow.b * g, 0f) | ((uint)flags << 24);
        }
        // The inverse transpose keeps normals perpendicular under uneven scale: with scale (2, 1,
        // 1), the normal (1, 1, 0) becomes (0.5, 1, 0). The vertex shader restores unit length.
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var n = mesh.VertexCount;
        if (c.VertexCount + n > c.Vertices.Length) Array.Resize(ref c.Vertices, Math.Max(c.Vertices.Length * 2, c.VertexCount + n));
        // Taken after the resize, since a span made earlier would still point at the old array.
        var dst = c.Vertices.AsSpan(c.VertexCount, n);
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var slot = mesh.Slots;
        for (var i = 0; i < n; i++)
        {
            ref var v = ref dst[i];
            v.Position = Vector3.Transform(pos[i], world);
            v.Normal = Vector3.TransformNormal(nor[i], normalMatrix);
            // A slot number beyond the renderer's materials falls back to the first material.
            var s = slot[i] < slots ? slot[i] : 0;
            v.Color = slotColor[s];
            v.Extra = slotExtra[s];
        }
        c.VertexCount += n;
    }

    /// <summary>
    /// Red goes in the lowest byte, so on a little-endian machine the bytes lie in memory as r, g,
    /// b, a, as the vertex attribute reads them. (1, 0.5, 0, 1) gives 0xFF0080FF.
    /// </summary>
    static uint Pack(float r, float g, float b, float a) =>
        B(r) | ((uint)B(g) << 8) | ((uint)B(b) << 16) | ((uint)B(a) << 24);

    /// <summary>
    /// Finish one section before beginning the next: Append extends the newest range, and a
    /// section's ranges must lie side by side.
    /// </summary>
    Section BeginSection() => new() { First = rangeCount, Count = 0 };

    /// <summary>Appends an entry's triangles to the section, extending the section's range in the entry's chunk.</summary>
    void Append(ref Section section, in Entry e)
    {
        var c = chunks[e.Chunk];
        var src = e.Mesh.Indices;
        if (c.IndexCount + src.Length > c.Indices.Length) Array.Resize(ref c.Indices, Math.Max(c.Indices.Length * 2, c.IndexCount + src.Length));
        // The first test stops a new section from extending the previous section's range, even in
        // the same chunk. Entries in chunks 0, 0, 1 make two ranges and so two draw calls.
        if (section.Count == 0 || ranges[rangeCount - 1].Chunk != e.Chunk)
        {
            if (rangeCount == ranges.Length) Array.Resize(ref ranges, ranges.Length * 2);
            ranges[rangeCount++] = new IndexRange { Chunk = e.Chunk, Start = c.IndexCount, Count = 0 };
            section.Count++;
        }
        var dst = c.Indices.AsSpan(c.IndexCount, src.Length);
        // Mesh indices count from the mesh's own first vertex, so index 5 with base 300 becomes
        // 305. The base fits 16 bits because a shared chunk holds at most 65536 vertices and the
        // mesh has at least one of them.
        var b = (ushort)e.VertexBase;
        for (var i = 0; i < src.Length; i++) dst[i] = (ushort)(src[i] + b);
        c.IndexCount += src.Length;
        ranges[rangeCount - 1].Count += src.Length;
    }

    /// <summary>
    /// Keeps the world entries whose bounding sphere may touch the camera's view, in entry order.
    /// The test works in camera space, where +Z points forward.
    /// </summary>
    Section BuildCameraSection(Camera cam)
    {
        var s = BeginSection();
        var inv = Quaternion.Inverse(cam.Transform.Rotation);
        var eye = cam.Transform.Position;
        var t = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        var tx = t * cam.Aspect;
        // Turns an offset measured along X or Y into the true distance from the slanted side
        // plane.
        var kx = 1f / MathF.Sqrt(1f + tx * tx);
        var ky = 1f / MathF.Sqrt(1f + t * t);
        for (var i = 0; i < worldEntryCount; i++)
        {
            ref var e = ref entries[i];
            var p = Vector3.Transform(e.Center - eye, inv);
            var r = e.Radius;
            // Outside the view frustum: behind, beyond, or past a side plane by more than the bounding radius.
            if (p.Z < cam.nearClipPlane - r || p.Z > cam.farClipPlane + r) continue;
            // With a 60 degree view, t is 0.577 and ky 0.866. A centre at Y 5, Z 5 lies (5 -
            // 2.887) * 0.866 = 1.83 outside, so radius 1 is dropped and radius 2 kept.
            if ((MathF.Abs(p.X) - tx * p.Z) * kx > r || (MathF.Abs(p.Y) - t * p.Z) * ky > r) continue;
            Append(ref s, e);
        }
        return s;
    }

    void BuildOverlaySections()
    {
        overlaySectionCount = 0;
        overlaySectionNext = 0;
        if (OverlayScratch.Count == 0) return;
        // The same grouping as the drawing: before each canvas, the overlays whose order is at most the canvas's.
        var canvases = Canvas.Sorted();
        var next = 0;
        for (var ci = 0; ci <= canvases.Count; ci++)
        {
            // The extra last round has no canvas and takes the overlays above them all. Canvases
            // at 10 and 20 with overlays at 5, 15 and 30 give three sections of one overlay each.
            var limit = ci < canvases.Count ? canvases[ci].sortingOrder : int.MaxValue;
            if (next >= OverlayScratch.Count || OverlayScratch[next].sortingOrder > limit) continue;
            var s = BeginSection();
            // An overlay without an entry adds no triangles, but its section is still stored, so
            // the count stays in step with the groups DrawOverlaysBelow walks through.
            for (; next < OverlayScratch.Count && OverlayScratch[next].sortingOrder <= limit; next++)
                for (var k = worldEntryCount; k < entryCount; k++)
                    if (ReferenceEquals(entries[k].Renderer, OverlayScratch[next])) { Append(ref s, entries[k]); break; }
            if (overlaySectionCount == overlaySections.Length) Array.Resize(ref overlaySections, overlaySections.Length * 2);
            overlaySections[overlaySectionCount++] = s;
        }
    }

    void Upload()
    {
        for (var ci = 0; ci < chunksUsed; ci++)
        {
            var c = chunks[ci];
            if (c.Vao == 0 || c.VertexCapacity < c.VertexCount || c.IndexCapacity < c.IndexCount) Reallocate(c);
            fixed (BatchVertex* v = c.Vertices) Rlgl.UpdateVertexBuffer(c.Vbo, v, c.VertexCount * sizeof(BatchVertex), 0);
            // The index buffer binding is part of the vertex array's state, so the chunk's own
            // array is bound before its indices are updated.
            Rlgl.EnableVertexArray(c.Vao);
            fixed (ushort* ix = c.Indices) Rlgl.UpdateVertexBufferElements(c.Ebo, ix, c.IndexCount * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>
    /// Replaces the chunk's GPU buffers with larger, empty ones; the caller must upload the data
    /// afterwards.
    /// </summary>
    static void Reallocate(Chunk c)
    {
        if (c.Vao != 0) Rlgl.UnloadVertexArray(c.Vao);
        if (c.Vbo != 0) Rlgl.UnloadVertexBuffer(c.Vbo);
        if (c.Ebo != 0) Rlgl.UnloadVertexBuffer(c.Ebo);
        // Doubles from the present size: 5000 vertices on a new chunk go 1024, 2048, 4096, 8192.
        // The spare room saves reallocating whenever a frame grows slightly.
        c.VertexCapacity = Math.Max(c.VertexCapacity, 1024);
        while (c.VertexCapacity < c.VertexCount) c.VertexCapacity *= 2;
        c.VertexCapacity = Math.Min(c.VertexCapacity, 65536);
        c.IndexCapacity = Math.Max(c.IndexCapacity, 4096);
        while (c.IndexCapacity < c.IndexCount) c.IndexCapacity *= 2;
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        c.Vbo = Rlgl.LoadVertexBuffer(null, c.VertexCapacity * sizeof(BatchVertex), true);
        var stride = sizeof(BatchVertex);
        // Locations 0, 2, 3 and 4 are raylib's defaults for position, normal, colour and tangent;
        // the tangent input carries Extra.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(2);
        // Normalised, so bytes reach the shader as 0 to 1.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 24);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(4, 4, GlUnsignedByte, true, stride, 28);
        Rlgl.EnableVertexAttribute(4);
        // Created while the vertex array is bound, which makes the array remember it; DrawSection
        // then binds only the array.
        c.Ebo = Rlgl.LoadVertexBufferElement(null, c.IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// The caller must have enabled a shader and set its matrices.
    /// </summary>
    void DrawSection(in Section s)
    {
        for (var i = 0; i < s.Count; i++)
        {
            var r = ranges[s.First + i];
            if (r.Count == 0) continue;
            Rlgl.EnableVertexArray(chunks[r.Chunk].Vao);
            Rlgl.DrawVertexArrayElements(r.Start, r.Count, null);
            DrawCalls++;
        }
        Rlgl.DisableVertexArray();
    }

    void UseLitShader(Light? light, in Matrix4x4 viewProj, bool shadows)
    {
        Vector3 dir, color, ambient;
        if (light != null)
        {
            dir = Vector3.Normalize(light.Direction);
            color = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            ambient = new Vector3(light.ambientColor.r, light.ambientColor.g, light.ambientColor.b);
        }
        else
        {
            // Without a light, black light and white ambient leave the base colours unshaded; the
            // direction only has to be a valid unit vector.
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            color = Vector3.Zero;
            ambient = Vector3.One;
        }
        var q = QualityAsset.Active;
        Rlgl.EnableShader(batchLit.Id);
        // System.Numerics keeps translation in the fourth row, raylib's matrix in the fourth
        // column, hence the transpose.
        Rlgl.SetUniformMatrix(bLocViewProj, Matrix4x4.Transpose(viewProj));
        Rlgl.SetUniformMatrix(bLocLightVP, Matrix4x4.Transpose(lightViewProj));
        // Scales with the texel, so a coarser map pushes the lookup further out: bias 2 at 0.01
        // units per texel gives 0.02.
        var offset = q.shadowNormalBias * shadowTexelWorld;
        Rlgl.SetUniform(bLocNormalOffset, &offset, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(bLocLightDir, &dir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(bLocLightColor, &color, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(bLocAmbient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        var on = shadows ? 1 : 0;
        Rlgl.SetUniform(bLocShadowOn, &on, (int)ShaderUniformDataType.Int, 1);
        var texel = 1f / Math.Max(1, shadowSize);
        Rlgl.SetUniform(bLocShadowTexel, &texel, (int)ShaderUniformDataType.Float, 1);
        var strength = light?.shadowStrength ?? 0f;
        Rlgl.SetUniform(bLocShadowStrength, &strength, (int)ShaderUniformDataType.Float, 1);
        // The shader compares depths from 0 to 1, so biases are divided by the depth range: 0.05
        // over 50 units is 0.001.
        var bias = q.shadowBias / shadowDepthRange;
        Rlgl.SetUniform(bLocShadowBias, &bias, (int)ShaderUniformDataType.Float, 1);
        var slope = q.shadowSlopeBias / shadowDepthRange;
        Rlgl.SetUniform(bLocSlopeBias, &slope, (int)ShaderUniformDataType.Float, 1);
        var slot = 10;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(shadows ? shadowTarget.Depth.Id : Rlgl.GetTextureIdDefault());
        Rlgl.SetUniform(bLocShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        // Back to unit 0, where raylib's own drawing binds its textures.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// The index must be the camera's place in CameraScratch, as PrepareWorld stored the sections.
    /// </summary>
    void DrawCamera(Camera cam, int index, Light? light, int width, int height)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Rlgl.DrawRenderBatchActive();
                // The clear leaves the depth cleared as well: the sky is drawn without a depth test, so it writes none.
                RL.ClearBackground(ToRl(cam.skyBottomColor));
                // An opaque sky replaces what is below without reading it.
                var opaque = cam.skyTopColor.a >= 1f && cam.skyBottomColor.a >= 1f;
                Rlgl.DisableDepthTest();
                if (opaque) Rlgl.DisableColorBlend();
                RL.DrawRectangleGradientV(0, 0, width, height, ToRl(cam.skyTopColor), ToRl(cam.skyBottomColor));
                // The gradient is only queued until this flush, so it must happen before blending
                // is switched back on.
                Rlgl.DrawRenderBatchActive();
                if (opaque) Rlgl.EnableColorBlend();
                DrawCalls++;
                break;
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
        }
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        Begin3D(view, proj);
        UseLitShader(light, view * proj, shadowsThisFrame);
        DrawSection(cameraSections[index]);
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        DrawLines(cam);
        DrawParticles(cam);
        // Flushes what is still queued while culling is off and this camera's matrices are in
        // force.
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        End3D();
    }

    /// <summary>Draws the next group of overlay models (order at most <paramref name="limit"/>) over everything drawn so far.</summary>
    int DrawOverlaysBelow(int limit, int from, Camera? main, Light? light)
    {
        // Returns the index of the first overlay not handled, which the caller passes as the next
        // from. Nothing is consumed without a main camera or a matching overlay.
        if (from >= OverlayScratch.Count || main == null || OverlayScratch[from].sortingOrder > limit) return from;
        var i = from;
        while (i < OverlayScratch.Count && OverlayScratch[i].sortingOrder <= limit) i++;
        if (overlaySectionNext >= overlaySectionCount) return i;
        // Clearing depth but not colour puts the models over the picture while they still hide one
        // another correctly.
        ClearDepthOnly();
        var view = main.WorldToCameraMatrix;
        var proj = main.ProjectionMatrix;
        Begin3D(view, proj);
        UseLitShader(light, view * proj, false);
        // Sections are taken in turn, so calls must use the same rising canvas limits as
        // BuildOverlaySections.
        DrawSection(overlaySections[overlaySectionNext++]);
        Rlgl.DisableShader();
        End3D();
        return i;
    }

    static readonly List<Renderer> OverlayScratch = new();

    /// <summary>
    /// Overlays are the active renderers with a sorting order above 0. Must run before
    /// PrepareWorld, which relies on the ascending order made here.
    /// </summary>
    static void CollectOverlayRenderers()
    {
        OverlayScratch.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { sortingOrder: > 0, IsActiveAndEnabled: true } r) OverlayScratch.Add(r);
        for (var i = 1; i < OverlayScratch.Count; i++)
        {
            var c = OverlayScratch[i];
            var j = i - 1;
            // Moves only larger orders, so equal ones keep their sequence: 3, 1, 3, 2 becomes 1,
            // 2, 3, 3.
            while (j >= 0 && OverlayScratch[j].sortingOrder > c.sortingOrder) { OverlayScratch[j + 1] = OverlayScratch[j]; j--; }
            OverlayScratch[j + 1] = c;
        }
    }
}
