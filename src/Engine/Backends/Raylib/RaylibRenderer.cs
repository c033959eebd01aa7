/*
 * Draws a frame's command list in two passes. Execute resolves the texture or glyph behind each
 * drawable command and hands its bounding box to a planner keyed by texture id; EmitPlanned then
 * replays the planned batches as quads. The command index links the passes, through side arrays
 * that keep what the first one found. A clip change forces the pending plan out first, since the
 * scissor acts on whatever is flushed under it. Textures and fonts load on first use and stay
 * until Dispose. Init has to run before Execute, with the raylib window open, because the white
 * texture made there stands in for missing ones.
 */
using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;
using Gumbop.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Gumbop.Engine.Backends.Raylib;

/// <summary>
/// Executes a <see cref="DrawList"/> with raylib's batched quads. Textures upload on first use;
/// fonts are rasterised once into an atlas holding every character of the font, at a size large
/// enough for full-screen text, and minified with mipmaps for small labels.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Textures whose BackendHandle was set here, listed once each, so Dispose can free their GPU
    /// side and clear the handle.
    /// </summary>
    private readonly List<Texture2D> uploaded = new();
    /// <summary>
    /// A null value records a font that could not be loaded, so it is not tried again on the next
    /// glyph.
    /// </summary>
    private readonly Dictionary<int, LoadedFont?> fonts = new();
    /// <summary>
    /// Each entry is already intersected with the one below it, so the top alone is the scissor in
    /// force.
    /// </summary>
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    /// <summary>
    /// One white pixel: multiplied with the vertex colour it gives a plain fill, for quads without
    /// a texture and for missing-glyph boxes.
    /// </summary>
    private RlTexture white;
    private readonly System.Diagnostics.Stopwatch flushClock = new();

    /// <summary>Textured batches the last <see cref="Execute"/> opened: each is a draw call for the GL driver.</summary>
    public int LastBatches { get; private set; }

    /// <summary>Milliseconds the last <see cref="Execute"/> spent in the GL driver flushing batches (clip changes).</summary>
    public double LastFlushMs { get; private set; }

    /// <summary>Hands the batch to the GL driver, timing it apart from the engine's own work.</summary>
    public void Flush()
    {
        // Start resumes the stopwatch without clearing it, so the flushes of one Execute add up.
        flushClock.Start();
        Rlgl.DrawRenderBatchActive();
        flushClock.Stop();
    }

    private sealed class LoadedFont
    {
        public Font Font;
        public float LineBoxUnits; // ascender - descender in font units
        public int UnitsPerEm;
        /// <summary>
        /// Maps a codepoint to its index in both Font.Glyphs and Font.Recs.
        /// </summary>
        public Dictionary<int, int> GlyphIndex = new();
    }

    public void Init()
    {
        var img = GenImageColor(1, 1, RlColor.White);
        white = LoadTextureFromImage(img);
        // The upload made a GPU copy, so the CPU image can go.
        UnloadImage(img);
    }

    public void Execute(DrawList list, int windowWidth, int windowHeight, (int X, int Y, int W, int H)? frame = null)
    {
        flushClock.Reset();
        clips.Clear();
        // Everything is clipped to the letterboxed game frame, so wide carousels and
        // off-screen panels never spill over the black bars.
        if (frame is { } fr && (fr.X > 0 || fr.Y > 0 || fr.X + fr.W < windowWidth || fr.Y + fr.H < windowHeight))
            PushClip(fr.X, fr.Y, fr.W, fr.H);
        // Mirrored sprites and pie slices arrive with either winding.
        Rlgl.DisableBackfaceCulling();
        var commands = list.Commands;
        // The side arrays grow with the longest list seen. Entries from earlier frames may remain,
        // but EmitPlanned reads a slot just for commands in the current plan, and those were
        // written in this pass.
        if (commandTextures.Length < commands.Length)
        {
            Array.Resize(ref commandTextures, commands.Length);
            Array.Resize(ref commandGlyphs, commands.Length);
            Array.Resize(ref commandFonts, commands.Length);
        }
        planner.Clear();
        int batches = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                case DrawKind.QuadUv:
                {
                    RlTexture tex = TextureFor(c.Texture, c.NoMipmaps, out bool ok);
                    // A command left out of the plan is not drawn; the rest of the list goes on.
                    if (!ok) break;
                    commandTextures[i] = tex;
                    var (x0, y0, x1, y1) = Bounds(c.P0, c.P1, c.P2, c.P3);
                    planner.Add(i, tex.Id, x0, y0, x1, y1);
                    break;
                }
                case DrawKind.Glyph:
                {
                    var f = FontFor(c.Font);
                    // A codepoint absent from the atlas draws nothing here. The visible box comes
                    // from separate MissingGlyph commands.
                    if (f == null || !f.GlyphIndex.TryGetValue(c.Codepoint, out int gi)) break;
                    commandGlyphs[i] = gi;
                    commandFonts[i] = f;
                    // The corners are needed here for the bounding box; EmitGlyph works them out
                    // again, with the texture coordinates, when it draws.
                    GlyphQuad(in c, f, gi, out var tl, out var tr, out var bl, out var br, out _);
                    var (x0, y0, x1, y1) = Bounds(tl, tr, br, bl);
                    planner.Add(i, f.Font.Texture.Id, x0, y0, x1, y1);
                    break;
                }
                case DrawKind.MissingGlyph:
                {
                    MissingBoxCorners(in c, out var tl, out var tr, out var br, out var bl);
                    var (x0, y0, x1, y1) = Bounds(tl, tr, br, bl);
                    planner.Add(i, white.Id, x0, y0, x1, y1);
                    break;
                }
                case DrawKind.PushClip:
                    // Commands collected so far belong to the old clip, so they must be emitted
                    // before the scissor changes.
                    batches += EmitPlanned(commands);
                    // P1 holds the width and height, not a second corner. Position rounds down and
                    // size rounds up: x 10.6 with width 20.2 becomes 10 and 21.
                    PushClip((int)MathF.Floor(c.P0.X), (int)MathF.Floor(c.P0.Y), (int)MathF.Ceiling(c.P1.X), (int)MathF.Ceiling(c.P1.Y));
                    break;
                case DrawKind.PopClip:
                    batches += EmitPlanned(commands);
                    PopClip();
                    break;
            }
        }
        // Draws what came after the last clip change, or the whole list if there was none.
        batches += EmitPlanned(commands);
        Rlgl.SetTexture(0);
        // The frame clip pushed at the start has no PopClip command of its own, so it is closed
        // here along with any clip the list left open.
        if (clips.Count > 0) { clips.Clear(); EndScissorMode(); }
        LastFlushMs = flushClock.Elapsed.TotalMilliseconds;
        LastBatches = batches;
    }

    private readonly BatchPlanner planner = new();
    private RlTexture[] commandTextures = new RlTexture[1024];
    private int[] commandGlyphs = new int[1024];
    private LoadedFont?[] commandFonts = new LoadedFont?[1024];

    /// <summary>Draws the planned batches in order, one textured quad batch each, and starts a new plan.</summary>
    private int EmitPlanned(ReadOnlySpan<DrawCommand> commands)
    {
        // The count is read before the plan is cleared, as it is also the return value that
        // Execute sums into LastBatches.
        int n = planner.BatchCount;
        for (int b = 0; b < n; b++)
        {
            Rlgl.SetTexture(planner.KeyOf(b));
            Rlgl.Begin(DrawMode.Quads);
            // Commands of a batch form a chain of indexes into the command list; a negative index
            // ends it.
            for (int i = planner.FirstCommand(b); i >= 0; i = planner.NextCommand(i))
            {
                ref readonly var c = ref commands[i];
                // Makes room for one quad. If rlgl's buffer is full it draws what it holds and
                // carries on with the same mode and texture.
                Rlgl.CheckRenderBatchLimit(4);
                switch (c.Kind)
                {
                    case DrawKind.Quad: EmitQuad(in c, commandTextures[i]); break;
                    case DrawKind.QuadUv: EmitQuadUv(in c, commandTextures[i]); break;
                    // The font cannot be null here: Execute plans a glyph after storing the font
                    // it found for it.
                    case DrawKind.Glyph: EmitGlyph(in c, commandFonts[i]!, commandGlyphs[i]); break;
                    case DrawKind.MissingGlyph: EmitMissingBox(in c); break;
                }
            }
            Rlgl.End();
        }
        planner.Clear();
        return n;
    }

    /// <summary>
    /// Smallest upright box around four corners in any order, so rotated and mirrored quads work
    /// too. Corners (4,0), (0,0), (0,3), (4,3) give (0, 0, 4, 3).
    /// </summary>
    private static (float, float, float, float) Bounds(Vec2 a, Vec2 b, Vec2 c, Vec2 d) =>
        (MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
         MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));

    private void PushClip(int x, int y, int w, int h)
    {
        if (clips.TryPeek(out var outer))
        {
            // The right and bottom edges are taken before x and y move. Inside an outer clip of
            // (0, 0, 100, 100), a push of (80, 90, 50, 50) ends at 100 and 100 and becomes (80,
            // 90, 20, 10). Clips that do not meet get a zero width or height, yet are still pushed
            // so that their pop matches.
            int x2 = Math.Min(x + w, outer.X + outer.W), y2 = Math.Min(y + h, outer.Y + outer.H);
            x = Math.Max(x, outer.X); y = Math.Max(y, outer.Y);
            w = Math.Max(0, x2 - x); h = Math.Max(0, y2 - y);
        }
        clips.Push((x, y, w, h));
        // Vertices already queued must reach the driver under the old scissor. Flushing here also
        // puts that cost on flushClock.
        this.Flush();
        BeginScissorMode(x, y, w, h);
    }

    private void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        this.Flush();
        // The entry below was stored already intersected, so it can be restored as it is.
        if (clips.TryPeek(out var outer)) BeginScissorMode(outer.X, outer.Y, outer.W, outer.H);
        else EndScissorMode();
    }

    private static void EmitQuad(in DrawCommand c, RlTexture tex)
    {
        // Source is x, y, width and height in texels, divided by the texture size to give 0 to 1.
        // A source of x 32 and width 16 in a 64-wide texture gives u from 0.5 to 0.75.
        float u0 = c.Source.X / tex.Width, v0 = c.Source.Y / tex.Height;
        float u1 = (c.Source.X + c.Source.Z) / tex.Width, v1 = (c.Source.Y + c.Source.W) / tex.Height;
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        Rlgl.Normal3f(0, 0, 1);
        // Counter-clockwise: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
    }

    private static void EmitQuadUv(in DrawCommand c, RlTexture tex)
    {
        // U0 to U3 are in texels, one for each corner, so the picture can be mapped onto shapes
        // that a source rectangle cannot describe.
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        Rlgl.Normal3f(0, 0, 1);
        // The corners arrive in drawing order; raylib culls nothing, so either winding shows.
        Rlgl.TexCoord2f(c.U0.X * iw, c.U0.Y * ih); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(c.U1.X * iw, c.U1.Y * ih); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
        Rlgl.TexCoord2f(c.U2.X * iw, c.U2.Y * ih); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(c.U3.X * iw, c.U3.Y * ih); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
    }

    /// <summary>The glyph's corners in window pixels and its atlas texture coordinates (u0, v0, u1, v1).</summary>
    private static void GlyphQuad(in DrawCommand c, LoadedFont f, int gi, out Vec2 tl, out Vec2 tr, out Vec2 bl, out Vec2 br, out Vec4 uv)
    {
        var font = f.Font;
        // Size is the em size, while BaseSize measures the whole line box, so the size is
        // converted first. Size 20 with a line box of 1200 units and 1000 units per em is 24
        // pixels; with a BaseSize of 96 the scale is 0.25.
        float pixelHeight = c.Size * f.LineBoxUnits / f.UnitsPerEm;
        float scale = pixelHeight / font.BaseSize;
        GlyphInfo info;
        Rectangle rec;
        unsafe
        {
            // These are raw pointers without a bounds check. The index must come from this font's
            // GlyphIndex, which was filled from the same arrays.
            info = font.Glyphs[gi];
            rec = font.Recs[gi];
        }
        // The quad and its texture area grow by the same padding on each side, which keeps the
        // soft edge of the glyph without moving it. A 30-wide glyph with padding 4 at scale 0.25
        // is drawn 9.5 wide.
        float pad = font.GlyphPadding;
        float x = (info.OffsetX - pad) * scale, y = (info.OffsetY - pad) * scale;
        float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
        var tex = font.Texture;
        uv = new Vec4((rec.X - pad) / tex.Width, (rec.Y - pad) / tex.Height, (rec.X + rec.Width + pad) / tex.Width, (rec.Y + rec.Height + pad) / tex.Height);
        // P0 is the text origin, P1 the direction along the line and P2 the direction down it, so
        // turned or mirrored text needs no special case.
        Vec2 o = c.P0, ax = c.P1, ay = c.P2;
        tl = o + ax * x + ay * y;
        tr = tl + ax * w;
        bl = tl + ay * h;
        br = bl + ax * w;
    }

    private static void EmitGlyph(in DrawCommand c, LoadedFont f, int gi)
    {
        GlyphQuad(in c, f, gi, out var tl, out var tr, out var bl, out var br, out var uv);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    /// <summary>The missing-glyph box in the text's own pixels: left, right, top, bottom.</summary>
    private static (float X0, float X1, float Y0, float Y1) MissingBox(in DrawCommand c) =>
        (c.Source.X * 0.12f, c.Source.X * 0.88f, c.Size * 0.3f, c.Size * 1.15f);

    /// <summary>The outer corners of the missing-glyph box, for batching.</summary>
    private static void MissingBoxCorners(in DrawCommand c, out Vec2 tl, out Vec2 tr, out Vec2 br, out Vec2 bl)
    {
        // Source.X serves as the character's width here. With width 10 and size 20 the box runs
        // from 1.2 to 8.8 across and from 6 to 23 down.
        var (x0, x1, y0, y1) = MissingBox(in c);
        Vec2 o = c.P0, ax = c.P1, ay = c.P2;
        tl = o + ax * x0 + ay * y0;
        tr = o + ax * x1 + ay * y0;
        br = o + ax * x1 + ay * y1;
        bl = o + ax * x0 + ay * y1;
    }

    /// <summary>An outlined box in the character's place, so a missing glyph is seen, not skipped.</summary>
    private static void EmitMissingBox(in DrawCommand c)
    {
        var (x0, x1, y0, y1) = MissingBox(in c);
        // The line is 7% of the text size but at least one pixel: size 10 gives 1, size 30 gives
        // 2.1.
        float t = MathF.Max(1f, c.Size * 0.07f);
        // Top, bottom, left and right strips, laid inward from the outer corners that were given
        // to the planner.
        Rect(in c, x0, y0, x1 - x0, t);
        Rect(in c, x0, y1 - t, x1 - x0, t);
        Rect(in c, x0, y0, t, y1 - y0);
        Rect(in c, x1 - t, y0, t, y1 - y0);
    }

    private static void Rect(in DrawCommand c, float x, float y, float w, float h)
    {
        Vec2 o = c.P0, ax = c.P1, ay = c.P2;
        Vec2 tl = o + ax * x + ay * y, tr = tl + ax * w, bl = tl + ay * h, br = bl + ax * w;
        // EmitPlanned made room for four vertices, but a box needs sixteen, so each strip asks for
        // its own.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
    }
    /// <summary>What the backend keeps on an engine texture: the GPU texture and the pixel version it holds.</summary>
    private sealed class GpuTexture
    {
        public RlTexture Texture;
        /// <summary>The same pixels without mipmaps, made when a nine-slice first asks.</summary>
        public RlTexture Flat;
        /// <summary>
        /// The engine texture's Version at upload; a difference makes TextureFor upload again.
        /// </summary>
        public int Version;
        /// <summary>
        /// Set when decoding or uploading failed, so that TextureFor does not repeat the work on
        /// each draw.
        /// </summary>
        public bool Failed;

        /// <summary>Frees both GPU textures (the flat one may be the mipmapped one itself).</summary>
        public void Unload()
        {
            // Comparing ids avoids freeing one texture twice when Flat is just a copy of Texture's
            // handle.
            if (Flat.Id != 0 && Flat.Id != Texture.Id) UnloadTexture(Flat);
            if (Texture.Id != 0) UnloadTexture(Texture);
            Flat = Texture = default;
        }
    }

    private RlTexture TextureFor(Texture2D? t, bool noMipmaps, out bool ok)
    {
        ok = true;
        if (t is null) return white;
        bool point = t.filterMode == FilterMode.Point;
        // Point-filtered textures are uploaded without mipmaps anyway, so they need no flat twin.
        bool wantFlat = noMipmaps && !point;
        if (t.BackendHandle is not GpuTexture g || (!g.Failed && g.Version != t.Version))
        {
            // An existing holder is reused, and its old GPU textures are freed before the new
            // pixels go up.
            g = t.BackendHandle as GpuTexture ?? new GpuTexture();
            g.Unload();
            // One decoding serves both uploads when a nine-slice is the first to draw the picture.
            RlTexture? uploadedTex = null;
            if (Pixels(t, mipmaps: !point) is { } img)
            {
                uploadedTex = Upload(img, t, mipmaps: !point);
                // If the flat upload fails, the mipmapped texture takes its place.
                if (uploadedTex is { } up && wantFlat) g.Flat = Upload(img, t, mipmaps: false) ?? up;
                UnloadImage(img);
            }
            g.Version = t.Version;
            g.Failed = uploadedTex == null;
            g.Texture = uploadedTex ?? default;
            // The handle must be tested before it is set below: null means a first upload, so a
            // later version is not listed twice.
            if (t.BackendHandle == null) uploaded.Add(t);
            t.BackendHandle = g;
        }
        ok = !g.Failed;
        // On failure the returned texture is empty, so callers have to check ok.
        if (!ok || !wantFlat) return g.Texture;
        if (g.Flat.Id == 0)
        {
            // Set before decoding, so that a failure leaves a usable texture with a non-zero id
            // and the attempt is not repeated on each draw.
            g.Flat = g.Texture;
            if (Pixels(t, mipmaps: false) is { } img)
            {
                g.Flat = Upload(img, t, mipmaps: false) ?? g.Texture;
                UnloadImage(img);
            }
        }
        return g.Flat;
    }

    /// <summary>
    /// The texture's pixels as an image, top row first, with a mip chain when asked for (a picture
    /// prefetched ahead always has one); null when a file cannot be decoded.
    /// </summary>
    private static unsafe RlImage? Pixels(Texture2D t, bool mipmaps)
    {
        var pixels = t.GetPixels32();
        if (pixels != null)
        {
            var img = GenImageColor(t.width, t.height, RlColor.Blank);
            // Code-made textures keep row 0 at the bottom; images start at the top.
            byte* dst = (byte*)img.Data;
            for (int y = 0; y < t.height; y++)
            {
                // Flips the rows: in a picture 4 high, output row 0 reads source row 3.
                int srcRow = (t.height - 1 - y) * t.width;
                byte* row = dst + y * t.width * 4;
                for (int x = 0; x < t.width; x++)
                {
                    var c = pixels[srcRow + x];
                    row[x * 4] = c.r; row[x * 4 + 1] = c.g; row[x * 4 + 2] = c.b; row[x * 4 + 3] = c.a;
                }
            }
            // This may move the pixel data to a new block, so dst must not be used afterwards.
            if (mipmaps) ImageMipmaps(&img);
            // The caller owns the image and must unload it.
            return img;
        }
        if (t.FilePath == null) return null;
        var file = RaylibPrefetch.Instance.TakePicture(t.FilePath, mipmaps);
        if (file.Data == null)
        {
            RenderLog.Once("texture:" + t.FilePath, $"Texture could not be decoded: {t.FilePath}; not drawn");
            return null;
        }
        return file;
    }

    /// <summary>Uploads an image; with <paramref name="mipmaps"/> its whole mip chain, else only the top level.</summary>
    private static RlTexture? Upload(RlImage img, Texture2D t, bool mipmaps)
    {
        // RlImage is a struct, so lowering the mip count changes this copy alone. The caller's
        // image keeps its chain for another upload, and the caller still frees it.
        var level = img;
        if (!mipmaps) level.Mipmaps = 1;
        var tex = LoadTextureFromImage(level);
        if (tex.Id == 0) return null;
        // Trilinear filtering blends between mip levels, so it is chosen only if the texture has
        // more than one.
        if (t.filterMode == FilterMode.Point) SetTextureFilter(tex, TextureFilter.Point);
        else SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private LoadedFont? FontFor(int id)
    {
        // A hit may be a stored null, which callers treat as a font that cannot be drawn.
        if (fonts.TryGetValue(id, out var f)) return f;
        f = null;
        var asset = FontRegistry.Get(id);
        if (asset?.Face.Path != null)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var raster = RaylibPrefetch.Instance.TakeFont(asset);
            if (raster != null)
            {
                var font = new Font
                {
                    BaseSize = RaylibPrefetch.AtlasPixelHeight,
                    GlyphCount = raster.Count,
                    GlyphPadding = RaylibPrefetch.GlyphPadding,
                    Texture = LoadTextureFromImage(raster.Atlas),
                };
                unsafe
                {
                    // The font takes over these arrays, and UnloadFont frees them in Dispose. Just
                    // the atlas image is released below, once its pixels are on the GPU.
                    font.Recs = raster.Recs;
                    font.Glyphs = raster.Glyphs;
                }
                UnloadImage(raster.Atlas);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                var face = asset.Face;
                // A descender below the baseline is negative, so subtracting adds its depth: 900
                // and -300 give 1200.
                f = new LoadedFont { Font = font, LineBoxUnits = face.Ascender - face.Descender, UnitsPerEm = face.UnitsPerEm };
                unsafe
                {
                    for (int i = 0; i < font.GlyphCount; i++) f.GlyphIndex[font.Glyphs[i].Value] = i;
                }
                Debug.Log($"Font {asset.Name}: {font.GlyphCount} glyphs at {RaylibPrefetch.AtlasPixelHeight} px in a {font.Texture.Width}x{font.Texture.Height} atlas, {clock.ElapsedMilliseconds} ms on the frame");
            }
            else RenderLog.Once("font:" + asset.Name, $"Font could not be rasterised: {asset.Name}");
        }
        // Reached on failure as well, which is how the null gets remembered.
        fonts[id] = f;
        return f;
    }

    public void Dispose()
    {
        // Must run while the GL context still exists. Clearing the handle lets the engine texture
        // be uploaded afresh by a later renderer.
        foreach (var t in uploaded)
        {
            if (t.BackendHandle is GpuTexture g) g.Unload();
            t.BackendHandle = null;
        }
        foreach (var f in fonts.Values) if (f != null) UnloadFont(f.Font);
        RaylibPrefetch.Instance.DropAll();
        uploaded.Clear();
        fonts.Clear();
        // The id is zero if Init never ran.
        if (white.Id != 0) UnloadTexture(white);
    }
}
