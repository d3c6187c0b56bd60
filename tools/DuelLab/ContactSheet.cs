/*
 * Captures frames of a duel from a real window and writes twelve of them as one PNG grid, either
 * from the sandbox scene or from the game scene with a scripted stroke. Both entry points open a
 * backend, start the host on it, advance frame by frame while storing half-size captures, pick
 * twelve at even spacing, and hand them on to be composed and encoded. They return 0 on success, 1
 * when too few frames were kept and 2 without a display. Host and backend are shut down in that
 * order, also after an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Slashline;
using Slashline.Engine;

namespace DuelLab;

/// <summary>
/// Plays one round of the duel sandbox in a real window and lays 12 frames of it, from just before the
/// swing to the settling after it, side by side in one PNG (4 across, 3 down, half size, read left to right).
/// </summary>
public static class ContactSheet
{
    const int Columns = 4, Rows = 3, Frames = Columns * Rows;
    const float FrameTime = 1f / 60f;

    public static int Run(string path, int round)
    {
        if (!Backends.HasDisplay)
        {
            Console.Error.WriteLine("sheet needs a display: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        var options = new HostOptions { Width = 540, Height = 960, NoAudio = true, Scene = "DuelSandbox", DataDir = Path.Combine(Path.GetTempPath(), "duellab"), ContentDir = Environment.GetEnvironmentVariable("DUELLAB_CONTENT") };
        var backend = new RaylibBackend();
        Log.ConsoleLevel = LogKind.Warning;
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            Rng.Seed(1);
            var scene = SceneManager.LoadScene("DuelSandbox") ?? throw new InvalidOperationException("DuelSandbox scene missing");
            var sandbox = scene.Find("Sandbox")!.GetComponent<DuelSandbox>()!;
            sandbox.round = round;
            // Keep every frame from just before the swing until 1.5 s after it, then pick 12 evenly.
            var kept = new List<(float time, PixelImage image)>();
            float clock = 0, swingStart = -1, swingEnd = -1;
            // At most 1200 frames, or 20 s of game time, so a round whose swing never starts or
            // ends still stops.
            for (var frame = 0; frame < 60 * 20; frame++)
            {
                Host.Frame(FrameTime);
                clock += FrameTime;
                // Both times start at -1, meaning not seen yet, and are set once, so a later swing
                // can't move them.
                if (sandbox.playing && swingStart < 0) swingStart = clock;
                if (swingStart >= 0 && !sandbox.playing && swingEnd < 0) swingEnd = clock;
                var lead = sandbox.standTime - 0.25f;
                // Only the halved copy is stored: a 540x960 capture shrinks to 270x480, about 0.5
                // MB, which matters when hundreds of frames are held at once.
                if (clock >= lead && (swingEnd < 0 || clock <= swingEnd + 1.5f)) kept.Add((clock, Half(backend.Capture())));
                if (swingEnd >= 0 && clock > swingEnd + 1.5f) break;
            }
            if (kept.Count < Frames)
            {
                Console.Error.WriteLine("the round gave only " + kept.Count + " frames");
                return 1;
            }
            var picked = new List<(float time, PixelImage image)>();
            // Spreads the picks from the first kept frame to the last: with 100 frames the index
            // is i * 99 / 11, so 0, 9, 18 up to 99. The count check above keeps the spacing at 1
            // or more, so no frame is picked twice.
            for (var i = 0; i < Frames; i++) picked.Add(kept[(int)MathF.Round(i * (kept.Count - 1) / (float)(Frames - 1))]);
            WritePng(path, Compose(picked.Select(p => p.image).ToList()));
            Console.WriteLine($"swing from {swingStart:F2} s to {swingEnd:F2} s; frames at " +
                string.Join(" ", picked.Select(p => (p.time - swingStart).ToString("+0.00;-0.00", System.Globalization.CultureInfo.InvariantCulture))) + " s from the swing");
            Console.WriteLine("wrote " + path);
            return 0;
        }
        finally
        {
            Host.Shutdown();
            backend.Dispose();
        }
    }

    /// <summary>
    /// Plays one level of the game scene in a real window with a scripted stroke and lays 12 frames of it in one PNG:
    /// from just before the swing until 1.5 s after the result shows, with the hit-point bars, the result line and the
    /// lines as the player sees them.
    /// </summary>
    public static int RunGame(string path, int level, string stroke, int width, int height)
    {
        if (!Backends.HasDisplay)
        {
            Console.Error.WriteLine("sheet needs a display: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        var options = new HostOptions { Width = width, Height = height, NoAudio = true, DataDir = GameDuel.FreshDataDir("duellab-sheet"), ContentDir = Environment.GetEnvironmentVariable("DUELLAB_CONTENT") };
        var backend = new RaylibBackend();
        Log.ConsoleLevel = LogKind.Warning;
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            backend.ScriptedPointer = true;
            var main = GameDuel.Load(level);
            main.interstitialInterval = 1e9f;
            var kept = new List<(float time, PixelImage image)>();
            float clock = 0, swingStart = -1, resultAt = -1;
            var recent = new Queue<(float time, PixelImage image)>();
            // Passed to the stroke script and also called by the loop after it, so waiting,
            // drawing and fighting all go through the same capture. Until the swing starts, shots
            // go only to the short queue; from then on each is kept.
            void Frame()
            {
                Host.Frame(FrameTime);
                clock += FrameTime;
                var shot = (clock, Half(backend.Capture()));
                if (swingStart < 0)
                {
                    // The last quarter second before the swing, kept until the swing starts.
                    recent.Enqueue(shot);
                    while (recent.Count > 15) recent.Dequeue();
                    if (main.state == Main.State.Playing)
                    {
                        swingStart = clock;
                        // The queue already holds the current shot, so the return below keeps it
                        // from being added twice. Its limit of 15 frames is 0.25 s at 60 frames a
                        // second.
                        kept.AddRange(recent);
                    }
                    return;
                }
                kept.Add(shot);
                if (resultAt < 0 && (main.mainUi?.ResultShown ?? false)) resultAt = clock;
            }
            GameDuel.Stroke(main, stroke, Frame);
            // Ends 1.5 s after the result line shows, or after 1800 frames if it never does.
            for (var i = 0; i < 60 * 30 && (resultAt < 0 || clock < resultAt + 1.5f); i++) Frame();
            // A stroke that never started a swing leaves the list empty and ends here.
            if (kept.Count < Frames)
            {
                Console.Error.WriteLine("the level gave only " + kept.Count + " frames");
                return 1;
            }
            var picked = new List<(float time, PixelImage image)>();
            for (var i = 0; i < Frames; i++) picked.Add(kept[(int)MathF.Round(i * (kept.Count - 1) / (float)(Frames - 1))]);
            WritePng(path, Compose(picked.Select(p => p.image).ToList()));
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Console.WriteLine("level " + (level + 1) + ", stroke " + stroke + ": " + (main.mainUi?.ResultLine ?? "no result") +
                "; result " + (resultAt - swingStart).ToString("F2", inv) + " s after the swing; frames at " +
                string.Join(" ", picked.Select(p => (p.time - swingStart).ToString("+0.00;-0.00", inv))) + " s from the swing");
            Console.WriteLine("wrote " + path);
            return 0;
        }
        finally
        {
            SceneManager.UnloadAll();
            Host.Shutdown();
            backend.Dispose();
        }
    }

    /// <summary>Half size by averaging each 2x2 block.</summary>
    static PixelImage Half(PixelImage src)
    {
        // Integer division drops the last column or row of an odd-sized image.
        int w = src.Width / 2, h = src.Height / 2;
        var o = new byte[w * h * 4];
        var s = src.Rgba;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                for (var c = 0; c < 4; c++)
                {
                    // Byte offset of one channel in the block's top left pixel; b is the same
                    // channel one row down. For a width of 540, x = 1, y = 0 and c = 0 give a = 8
                    // and b = 2168, and adding 4 reaches the pixel to the right.
                    var a = ((2 * y) * src.Width + 2 * x) * 4 + c;
                    var b = a + src.Width * 4;
                    // Adding 2 before dividing by 4 rounds to nearest: 10, 10, 11, 11 sum to 42
                    // and give 11. The sum is an int, and its maximum of 1022 still gives 255.
                    o[(y * w + x) * 4 + c] = (byte)((s[a] + s[a + 4] + s[b] + s[b + 4] + 2) / 4);
                }
        return new PixelImage(w, h, o);
    }

    static PixelImage Compose(List<PixelImage> frames)
    {
        const int gap = 4;
        // The first frame sets the cell size, so the list must not be empty and all frames must
        // have the same size.
        int fw = frames[0].Width, fh = frames[0].Height;
        // One more gap than cells each way, for a border all round: frames of 270x480 make a sheet
        // of 1100x1456.
        int w = Columns * fw + (Columns + 1) * gap, h = Rows * fh + (Rows + 1) * gap;
        var o = new byte[w * h * 4];
        // Fills the sheet with opaque dark grey, which stays visible in the gaps once the frames
        // are copied in.
        for (var i = 0; i < o.Length; i += 4) { o[i] = o[i + 1] = o[i + 2] = 24; o[i + 3] = 255; }
        for (var k = 0; k < frames.Count; k++)
        {
            // Frame 5 falls in column 1, row 1, so with 270x480 frames its corner is at (278,
            // 488).
            int ox = gap + (k % Columns) * (fw + gap), oy = gap + (k / Columns) * (fh + gap);
            for (var y = 0; y < fh; y++)
                Buffer.BlockCopy(frames[k].Rgba, y * fw * 4, o, ((oy + y) * w + ox) * 4, fw * 4);
        }
        return new PixelImage(w, h, o);
    }

    // ---- a minimal PNG writer: 8-bit RGBA, no filtering ------------------------------------------

    static void WritePng(string path, PixelImage image)
    {
        // The full path is taken first so that a bare file name also yields a folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        // The PNG signature must open the file, followed by the header, data and end chunks in
        // that order.
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The inner block closes the compressor before the buffer is read, because the end of the
        // zlib stream is written only on closing. The last argument leaves the memory stream open
        // for that read.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, true))
        {
            var row = image.Width * 4;
            for (var y = 0; y < image.Height; y++)
            {
                // Each PNG row starts with a filter type byte; 0 means the pixels follow
                // unchanged.
                z.WriteByte(0);
                z.Write(image.Rgba, y * row, row);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // Four bytes of length, four of type, the data, then four of checksum, so the empty end
        // chunk takes 12 bytes. The length counts the data alone, while the checksum covers type
        // and data.
        var buffer = new byte[8 + data.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        for (var i = 0; i < 4; i++) buffer[4 + i] = (byte)type[i];
        data.CopyTo(buffer, 8);
        BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(8 + data.Length), Crc(buffer.AsSpan(4, 4 + data.Length)));
        s.Write(buffer);
    }

    static uint[]? crcTable;

    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // The table is built on first use and reused for later chunks.
        if (crcTable == null)
        {
            crcTable = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                // One step per bit, lowest bit first, as PNG's CRC-32 requires. Entry 128 shifts
                // down to 1 in seven steps, and the eighth turns it into the polynomial itself.
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                crcTable[n] = c;
            }
        }
        // The standard starts from all ones and inverts at the end; empty input therefore gives 0.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
