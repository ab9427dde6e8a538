using RL = Raylib_cs;

namespace Velmora.Platform.Rendering;

/// <summary>
/// The interface drawn once into a texture of the window's size and copied to the screen while it
/// stays the same. Software GL pays for every blended pixel of every layer (a button is a shadow, a
/// lip, a face, a gloss and an icon over each other), and most frames show the same interface: a
/// copy of the parts of the screen it covers, in one draw call, is far cheaper.
///
/// Whether it is the same is told from what it would draw: every frame the widgets queue their
/// shapes into the window's 2D batch as usual, and <see cref="Gpu.Flush2D"/> hashes the queued
/// vertices, colours, texture coordinates and textures and throws them away instead of drawing
/// them. An interface that changes is drawn directly, as without the cache; once it has shown the
/// same for two frames it goes into the texture.
/// </summary>
internal static unsafe class UICache
{
    /// <summary>Off with VELMORA_UI_CACHE=0, to compare against the interface drawn directly.</summary>
    public static bool Enabled = Environment.GetEnvironmentVariable("VELMORA_UI_CACHE") != "0";

    /// <summary>True while the 2D batch is being read rather than drawn.</summary>
    public static bool Capturing { get; private set; }

    /// <summary>The depth each read of the batch starts from.</summary>
    public const float CaptureDepth = -0.5f;

    const int Cell = 16;
    // raylib's batch restarts its depth at -1 whenever it sends itself (when it runs out of room),
    // which the capture would not see: each read starts it from CaptureDepth instead, so a batch
    // sent behind our back shows as a depth below it.

    // 64 bits: a look taken for another would leave a stale interface on the screen.
    static LookHash s_hash;
    static bool[] s_cells = [];
    static int s_cols, s_rows, s_width, s_height;
    static long s_lastHash, s_cachedHash;
    static bool s_valid, s_overflow;
    static RL.RenderTexture2D s_target;
    static readonly List<RL.Rectangle> s_runs = new(512);

    public enum Plan { Direct, Render, Copy }

    /// <summary>Starts reading the interface's shapes for a frame of this size.</summary>
    public static void BeginCapture(int width, int height)
    {
        Gpu.Flush2D();
        if (width != s_width || height != s_height || s_cells.Length == 0)
        {
            s_width = width; s_height = height;
            s_cols = (width + Cell - 1) / Cell; s_rows = (height + Cell - 1) / Cell;
            s_cells = new bool[Math.Max(1, s_cols * s_rows)];
            s_valid = false;
        }
        Array.Clear(s_cells);
        s_hash = new LookHash();
        Add(width);
        Add(height);
        Add(TextRenderer.AtlasBuilds);
        Gpu.SetBatchDepth(CaptureDepth);
        s_overflow = false;
        Capturing = true;
    }

    /// <summary>A clip rectangle the interface set: part of what it draws.</summary>
    public static void AddClip(System.Numerics.Vector4 clip)
        => s_hash.Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<System.Numerics.Vector4>(in clip)));

    static void Add(int value) => s_hash.Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<int>(in value)));

    static void Add(byte* data, int bytes) => s_hash.Add(new ReadOnlySpan<byte>(data, bytes));

    /// <summary>Reads the queued shapes into the hash and the covered cells, and empties their draws so sending the batch draws nothing.</summary>
    public static void Take(RL.RenderBatch* batch)
    {
        // Sent behind our back (its depth started again from -1), or so many shapes that the depth
        // ran out: some of it was not read, so it cannot be told from another frame's.
        if (batch->CurrentDepth < CaptureDepth || batch->CurrentDepth > -0.05f) s_overflow = true;
        var buffer = batch->VertexBuffer[batch->CurrentBuffer];
        int offset = 0;
        for (int i = 0; i < batch->DrawCounter; i++)
        {
            ref var d = ref batch->Draws[i];
            int n = d.VertexCount;
            if (n > 0)
            {
                Add((int)d.Mode);
                Add(n);
                Add((int)d.TextureId);
                Add((byte*)(buffer.Vertices + offset * 3), n * 12);
                Add((byte*)(buffer.TexCoords + offset * 2), n * 8);
                Add(buffer.Colors + offset * 4, n * 4);
                Mark(buffer.Vertices + offset * 3, n, d.Mode == RL.DrawMode.Lines ? 2 : d.Mode == RL.DrawMode.Triangles ? 3 : 4);
            }
            offset += n + d.VertexAlignment;
            d.VertexCount = 0;
        }
    }

    // Marks the cells under each primitive's bounds (a pixel of margin for edges that round outward).
    static void Mark(float* v, int count, int corners)
    {
        for (int p = 0; p + corners <= count; p += corners)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = 0; k < corners; k++)
            {
                float x = v[(p + k) * 3], y = v[(p + k) * 3 + 1];
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            int c0 = Math.Max(0, (int)MathF.Floor((x0 - 1) / Cell)), c1 = Math.Min(s_cols - 1, (int)MathF.Floor((x1 + 1) / Cell));
            int r0 = Math.Max(0, (int)MathF.Floor((y0 - 1) / Cell)), r1 = Math.Min(s_rows - 1, (int)MathF.Floor((y1 + 1) / Cell));
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) s_cells[r * s_cols + c] = true;
        }
    }

    /// <summary>Frames drawn each way since the window opened: directly, into the texture, copied.</summary>
    public static readonly int[] Frames = new int[3];

    /// <summary>Ends the reading and says how to draw this frame's interface.</summary>
    public static Plan EndCapture()
    {
        Gpu.Flush2D();
        Capturing = false;
        var plan = Decide();
        Frames[(int)plan]++;
        return plan;
    }

    static Plan Decide()
    {
        if (s_overflow) { s_valid = false; return Plan.Direct; }
        return Decide(s_hash.Value, ref s_valid, ref s_lastHash, ref s_cachedHash);
    }

    /// <summary>
    /// Copy while the texture holds this look; draw a look seen for the first time directly (an
    /// interface in motion never pays for the texture); put one seen two frames running into it.
    /// </summary>
    internal static Plan Decide(long hash, ref bool valid, ref long lastHash, ref long cachedHash)
    {
        if (valid && hash == cachedHash) return Plan.Copy;
        bool stable = hash == lastHash;
        lastHash = hash;
        if (!stable) return Plan.Direct;
        cachedHash = hash;
        return Plan.Render;
    }

    /// <summary>Points the interface's drawing at the texture, cleared; <see cref="EndTarget"/> brings it back.</summary>
    public static void BeginTarget()
    {
        ScaledFrame.BeginTarget(ref s_target, s_width, s_height, RL.TextureFilter.Point, depth: false);
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
        // Colour blended as on the screen, coverage added up: the texture holds the interface with
        // its colour already weighted by its coverage, ready to be laid over any picture.
        RL.Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
    }

    public static void EndTarget()
    {
        Gpu.Flush2D();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Raylib.EndTextureMode();
        Screen2D.BindWindowFrame(s_width, s_height);
        s_valid = true;
        BuildRuns(s_cells, s_cols, s_rows, Cell, s_width, s_height, s_runs);
    }

    /// <summary>
    /// The covered cells (row by row, <paramref name="cols"/> a row) as rectangles of pixels: runs
    /// along each row, each grown downward while the row below has the same run; clipped to the frame.
    /// </summary>
    internal static void BuildRuns(bool[] cells, int cols, int rows, int cell, int width, int height, List<RL.Rectangle> runs)
    {
        runs.Clear();
        var open = s_open;
        var next = s_next;
        open.Clear();
        for (int r = 0; r < rows; r++)
        {
            next.Clear();
            float y = r * cell, h = Math.Min(height, (r + 1) * cell) - y;
            for (int c = 0; c < cols; c++)
            {
                if (!cells[r * cols + c]) continue;
                int c0 = c;
                while (c + 1 < cols && cells[r * cols + c + 1]) c++;
                float x = c0 * cell, w = Math.Min(width, (c + 1) * cell) - x;
                int index = -1;
                foreach (int i in open)
                    if (runs[i].X == x && runs[i].Width == w) { index = i; break; }
                if (index >= 0) runs[index] = new RL.Rectangle(x, runs[index].Y, w, runs[index].Height + h);
                else { index = runs.Count; runs.Add(new RL.Rectangle(x, y, w, h)); }
                next.Add(index);
            }
            (open, next) = (next, open);
        }
    }

    static readonly List<int> s_open = new(128), s_next = new(128);

    /// <summary>Lays the texture over the screen where the interface has something, in one call.</summary>
    public static void Copy()
    {
        if (s_runs.Count == 0) return;
        Gpu.Flush2D();
        RL.Rlgl.SetBlendMode(RL.BlendMode.AlphaPremultiply);
        var tex = s_target.Texture;
        foreach (var r in s_runs)
        {
            // Render textures are stored bottom-up.
            var source = new RL.Rectangle(r.X, s_height - r.Y - r.Height, r.Width, -r.Height);
            RL.Raylib.DrawTexturePro(tex, source, r, System.Numerics.Vector2.Zero, 0f, RL.Color.White);
        }
        Gpu.Flush2D();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    public static void Invalidate() => s_valid = false;

    /// <summary>Frees the texture (the window is closing).</summary>
    public static void Unload()
    {
        if (s_target.Id != 0) RL.Raylib.UnloadRenderTexture(s_target);
        s_target = default;
        s_valid = false;
        s_width = s_height = 0;
    }
}

/// <summary>
/// A 64-bit hash of a run of bytes added piece by piece (xxHash64's round and finish, over two
/// lanes of eight bytes at a time). The interface's queued shapes are a few hundred kilobytes a
/// frame, read every frame to tell whether it still looks the same: two <see cref="HashCode"/>s
/// took them four bytes at a time each.
/// </summary>
internal struct LookHash
{
    const ulong P1 = 11400714785074694791UL, P2 = 14029467366897019727UL, P3 = 1609587929392839161UL, P4 = 9650029242287828579UL;
    ulong _a, _b, _length;

    public LookHash()
    {
        _a = unchecked(P1 + P2);
        _b = P2;
    }

    static ulong Round(ulong lane, ulong input) => System.Numerics.BitOperations.RotateLeft(lane + input * P2, 31) * P1;

    public void Add(ReadOnlySpan<byte> data)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        int i = 0;
        for (; i + 1 < words.Length; i += 2)
        {
            _a = Round(_a, words[i]);
            _b = Round(_b, words[i + 1]);
        }
        if (i < words.Length) _a = Round(_a, words[i]);
        int tail = words.Length * 8;
        if (tail < data.Length)
        {
            ulong last = 0;
            for (int k = data.Length - 1; k >= tail; k--) last = last << 8 | data[k];
            // Marked with its length, so trailing zero bytes still count.
            _b = Round(_b, last ^ (ulong)(data.Length - tail) * P4);
        }
        _length += (ulong)data.Length;
    }

    public readonly long Value
    {
        get
        {
            ulong h = System.Numerics.BitOperations.RotateLeft(_a, 1) + System.Numerics.BitOperations.RotateLeft(_b, 7) + _length * P4;
            h ^= h >> 33;
            h *= P2;
            h ^= h >> 29;
            h *= P3;
            h ^= h >> 32;
            return (long)h;
        }
    }
}
