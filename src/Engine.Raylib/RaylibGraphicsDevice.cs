using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brimvale.Engine.Raylib;

/// <summary>The engine's graphics device over the GPU, in window pixels with y down.</summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int GlQuads = 0x0007;

    // The quality of the window's world: the size its textures load at.
    private readonly QualityState m_Quality;

    internal RaylibGraphicsDevice(QualityState quality) => m_Quality = quality;

    private readonly Dictionary<string, GpuTexture> m_Textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), GpuFont> m_Fonts = new();
    private readonly List<IDisposable> m_Owned = new();
    private readonly Stack<GpuTarget> m_Targets = new();
    private Stack<Rect> m_Clips = new();
    private readonly Stack<Stack<Rect>> m_SavedClips = new();

    // Texts that name no font use the game's own face rather than the library's pixel font.
    private const string k_DefaultFontPath = "fonts/Fredoka-Regular.ttf";
    private IFont? m_DefaultFont;
    // Font files found damaged: never handed to the rasteriser, named in the log once.
    private readonly HashSet<string> m_RefusedFonts = new(StringComparer.Ordinal);
    // The font files checked and read, by path: a face at a new pixel size (a HUD text that grows, a counter's
    // first big digits) is rasterised from the bytes already read, not from the file read and checked again.
    private readonly FontFiles m_FontFiles = new();
    private bool m_DefaultFontTried;

    // Letters the text's face has no glyph for (Hebrew, Arabic under a Latin UI face) are drawn with this one.
    private const string k_FallbackFontPath = "fonts/DejaVuSans.ttf";
    private IFont? m_FallbackFont;
    private bool m_FallbackFontTried;
    // The characters each usable font file has glyphs for.
    private readonly Dictionary<string, IReadOnlySet<int>> m_FontCharacters = new(StringComparer.Ordinal);

    private IFont? FallbackFont => ContentFont(k_FallbackFontPath, ref m_FallbackFontTried, ref m_FallbackFont);

    private IFont? DefaultFont => ContentFont(k_DefaultFontPath, ref m_DefaultFontTried, ref m_DefaultFont);

    // A face of the content, looked for once.
    private IFont? ContentFont(string file, ref bool tried, ref IFont? font)
    {
        if (!tried)
        {
            tried = true;
            var path = Path.Combine(Application.ContentPath, file);
            if (File.Exists(path)) font = LoadFont(path, 32);
        }
        return font;
    }

    /// <summary>What the frames drawn so far cost the rasteriser: draw calls and pixels covered (overdraw counts).</summary>
    public DrawStatistics Statistics { get; } = new();

    /// <summary>
    /// Opaque full-surface fills become buffer clears and opaque art is drawn without blending: the same
    /// pixels for less work. Off, every draw takes the plain path (the pixel test compares the two).
    /// </summary>
    public bool Shortcuts { get; set; } = true;

    /// <summary>The game's rectangle in the window (pixels, top-left origin); the bars around it are the host's.</summary>
    public RectInt Viewport { get; set; }

    public int Width => Viewport.Width;
    public int Height => Viewport.Height;

    /// <summary>Draws to the game's rectangle: (0, 0) is its top-left corner, one unit one window pixel.</summary>
    private void ApplyViewport()
    {
        var v = Viewport;
        Rlgl.Viewport(v.X, RL.GetRenderHeight() - v.YMax, v.Width, v.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, v.Width, v.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Called at the start of each frame, inside BeginDrawing; clears the window to <paramref name="clear"/>.</summary>
    public void BeginFrame(Color clear)
    {
        EndDropping();
        m_Frame++;
        if (m_SweepAt >= 0 && m_Frame >= m_SweepAt) Sweep(SweepDelayFrames);
        else if (m_Frame % IdleSweepFrames == 0) Sweep(IdleSweepFrames);
        m_Queue.Clear();
        ApplyViewport();
        // Flipped sprites turn their quads around; nothing in 2D wants culling.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        m_BlendOff = false;
        m_InShader = false;
        m_Clips.Clear();
        RL.EndScissorMode();
        // The window's clear waits in the queue too, so a full-screen background drawn over it leaves it out;
        // with bars beside the game it must reach them as well, and is done at once.
        if (Deferring && Viewport is { X: 0, Y: 0 } v && v.Width >= RL.GetRenderWidth() && v.Height >= RL.GetRenderHeight() && clear.A >= 1f)
            m_Queue.Add(new QueuedDraw { Kind = DrawKind.Clear, Color = clear }, Surface, Surface, cuttable: false);
        else RL.ClearBackground(ToRl(clear));
        // A black clear done at once stays black however the draws over it are darkened.
        m_QueueHoldsFrame = Deferring && (m_Queue.Count > 0 || clear is { R: 0, G: 0, B: 0 });
    }

    /// <summary>Called at the end of each frame's drawing, before the window shows it: draws what is queued.</summary>
    public void EndFrame() => Flush();

    // The frame's draws to the window go to the rasteriser's discard: made, to their last GL call, but never filled.
    private bool m_Dropping;

    public bool PixelsDropped => m_Dropping;

    /// <summary>
    /// Drops the pixels of the frame being drawn from here to <see cref="EndDropping"/>, for a frame nothing reads
    /// (the host knows: no capture waits, no copy of the screen is asked for). Draws into targets are still filled,
    /// as a later frame may show them; the window's own draws, shaders and clears are dropped.
    /// </summary>
    public void DropPixels()
    {
        if (m_Dropping || !UnreadPixels.Available) return;
        if (m_Targets.Count == 0) DiscardWindowDraws(true);
        // A GL without the call fills every frame.
        if (!UnreadPixels.Available) return;
        m_Dropping = true;
        Statistics.UnreadFrames++;
    }

    /// <summary>Ends what <see cref="DropPixels"/> began; the next frame is filled unless it is dropped too.</summary>
    public void EndDropping()
    {
        if (!m_Dropping) return;
        if (m_Targets.Count == 0) DiscardWindowDraws(false);
        m_Dropping = false;
    }

    private static void DiscardWindowDraws(bool on)
    {
        // What the batch holds was drawn under the state before.
        Rlgl.DrawRenderBatchActive();
        UnreadPixels.Drop(on);
    }

    // ---- the frame's queue ----
    //
    // Draws to the window wait in a queue until something needs the picture (the end of the frame, a render
    // target, a shader, a capture); then the ones later opaque draws paint over are left out (HiddenDraws)
    // and the rest drawn in order. Inside a render target or a shader everything is drawn at once.

    private readonly DrawQueue m_Queue = new();

    // Whether the queue holds everything drawn to the window this frame: from its start until a flush before its end.
    private bool m_QueueHoldsFrame;

    private bool Deferring => Shortcuts && m_Targets.Count == 0 && !m_InShader;

    private PixelBox Surface => new(0, 0, Viewport.Width, Viewport.Height);

    private PixelBox ClipBox => m_Clips.Count > 0 ? PixelBox.Scissor(m_Clips.Peek()).Intersect(Surface) : Surface;

    private Rect? CurrentClip => m_Clips.Count > 0 ? m_Clips.Peek() : null;

    private void Flush()
    {
        var wholeFrame = m_QueueHoldsFrame;
        m_QueueHoldsFrame = false;
        if (m_Queue.Count == 0) return;
        m_Queue.MarkHidden();
        if (wholeFrame) Statistics.FoldedDims += m_Queue.FoldDims();
        var order = m_Queue.Batch();
        var first = true;
        Rect? applied = null;
        Span<Rect> pieces = stackalloc Rect[HiddenDraws.MaxPieces];
        Span<PixelBox> boxes = stackalloc PixelBox[HiddenDraws.MaxPieces];
        foreach (var i in order)
        {
            ref readonly var e = ref m_Queue.Extent(i);
            if (e.Hidden) { Statistics.Hidden++; continue; }
            ref readonly var d = ref m_Queue.Draw(i);
            if (d.Kind != DrawKind.Clear && (first || applied != d.Clip))
            {
                ApplyClip(d.Clip);
                applied = d.Clip;
                first = false;
            }
            switch (d.Kind)
            {
                case DrawKind.Clear:
                    EmitClear(d.Color);
                    first = true; // a clear drops the scissor
                    break;
                case DrawKind.Quad or DrawKind.Polygon when e.CutCount > 0:
                    // The same draw once per piece around the covered parts, each under a scissor of whole
                    // pixels: every pixel it fills outside the holes is filled as before, from the same corners.
                    var n = HiddenDraws.Pieces(e.Touches, Cuts(e), boxes);
                    for (var k = 0; k < n; k++)
                    {
                        var b = boxes[k];
                        ApplyClip(new Rect(b.X0, b.Y0, b.X1 - b.X0, b.Y1 - b.Y0));
                        Emit(d, b.Area);
                    }
                    first = true;
                    break;
                case DrawKind.Quad or DrawKind.Polygon:
                    Emit(d, null);
                    break;
                case DrawKind.Fill:
                    if (e.CutCount == 0) EmitFill(d.Source, d.Color);
                    else
                    {
                        // A plain colour needs no scissor: the pieces are rectangles of their own.
                        var m = HiddenDraws.Around(d.Source, Cuts(e), pieces);
                        for (var k = 0; k < m; k++) EmitFill(pieces[k], d.Color);
                    }
                    break;
                case DrawKind.Text:
                    EmitText(d.Font, d.Text!, d.P0, d.Size, d.Spacing, d.Color);
                    break;
            }
        }
        m_Queue.Clear();
        ApplyClip(CurrentClip);
    }

    private static ReadOnlySpan<PixelBox> Cuts(in DrawExtent e) => ((ReadOnlySpan<PixelBox>)e.Cuts)[..e.CutCount];

    private void Emit(in QueuedDraw d, double? pixels)
    {
        if (d.Kind == DrawKind.Quad) EmitQuad(d.Texture!, d.Source, d.P0, d.P1, d.P2, d.P3, d.Color, d.Opaque, pixels);
        else EmitPolygon(d.Texture!, m_Queue.Vertices(d.First, d.Count), d.Color, pixels);
    }

    public ITexture? LoadTexture(string path)
    {
        if (m_Textures.TryGetValue(path, out var known)) return known;
        if (!File.Exists(path)) { EngineLog.Error($"Texture {path} not found"); return null; }
        if (Decode(path, measure: true) is not var (tex, width, height, opaque, opacity)) return null;
        var t = new GpuTexture(Path.GetFileNameWithoutExtension(path), tex, width, height) { Opaque = opaque, Opacity = opacity, File = path, LastUsed = m_Frame };
        m_Textures[path] = t;
        return t;
    }

    // The file's pixels on the GPU; with measure, also which parts are opaque (known already when it comes back).
    private (Texture2D Texture, int Width, int Height, bool Opaque, OpacityMap? Opacity)? Decode(string path, bool measure)
    {
        var image = RL.LoadImage(path);
        if (image.Width <= 0) { EngineLog.Error($"Texture {path} cannot be loaded"); return null; }
        int width = image.Width, height = image.Height;
        var opaque = measure && IsOpaque(image);
        var opacity = !measure || opaque ? null : OpacityMap.Of(image);
        // A low quality level loads smaller textures; sprites keep drawing by the file's pixel sizes.
        if (m_Quality.GlobalTextureMipmapLimit > 0)
            RL.ImageResize(ref image, m_Quality.LoadedTextureSize(width), m_Quality.LoadedTextureSize(height));
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (tex.Id == 0) { EngineLog.Error($"Texture {path} cannot be loaded"); return null; }
        // Bilinear without mipmaps: the art is drawn near its own size, and a software rasteriser pays for
        // every mip lookup.
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return (tex, width, height, opaque, opacity);
    }

    // ---- letting go of what the last scene drew ----
    //
    // The device keeps each file's texture and each face's atlas while something draws them. A scene that
    // unloads takes its art with it: a while after the switch (the next scene has drawn by then) the file
    // textures and faces not drawn or measured since are let go; the objects stay, so whoever still holds one
    // gets its pixels back, loaded again, the next time it draws.

    private const int SweepDelayFrames = 30;
    // Screens and popups come and go inside a scene: what none of them drew for this long goes too.
    private const int IdleSweepFrames = 600;
    private int m_Frame;
    private int m_SweepAt = -1;

    /// <summary>Asks for the art not used in the next <see cref="SweepDelayFrames"/> frames to be let go (a scene unloaded).</summary>
    public void ReleaseUnusedSoon() => m_SweepAt = m_Frame + SweepDelayFrames;

    /// <summary>File textures and font atlases holding GPU memory now.</summary>
    public int LiveTextures
    {
        get
        {
            var n = 0;
            foreach (var t in m_Textures.Values) if (!t.Released) n++;
            foreach (var f in m_Fonts.Values) if (f.IsLoaded) n++;
            return n;
        }
    }

    /// <summary>What each texture and font atlas holding GPU memory takes: its name, size and bytes a pixel (the memory benchmark lists them).</summary>
    public List<(string Name, int Width, int Height, int BytesPerPixel)> LiveArt()
    {
        var art = new List<(string, int, int, int)>();
        foreach (var t in m_Textures.Values)
            if (!t.Released) art.Add((t.Name, t.Texture.Width, t.Texture.Height, 4));
        foreach (var f in m_Fonts.Values)
            if (f.IsLoaded) art.Add(($"{f.Name} {f.Size} px ({f.Codepoints.Count} glyphs)", f.Font.Texture.Width, f.Font.Texture.Height, GlyphAtlas.CoverageAsAlpha ? 1 : 2));
        return art;
    }

    private void Sweep(int unusedFrames)
    {
        m_SweepAt = -1;
        var since = m_Frame - unusedFrames;
        var freed = false;
        foreach (var t in m_Textures.Values)
            if (t is { Released: false, File: not null } && t.LastUsed < since)
            {
                RL.UnloadTexture(t.Texture);
                t.Released = true;
                freed = true;
            }
        foreach (var f in m_Fonts.Values)
            if (f.IsLoaded && f.LastUsed < since)
            {
                f.Dispose();
                freed = true;
            }
        if (freed) NativeHeap.Trim();
    }

    // A released texture drawn again: its file is decoded once more into the same object.
    private void Revive(GpuTexture t)
    {
        if (t.File is not { } file || Decode(file, measure: false) is not var (tex, _, _, _, _)) return;
        t.Texture = tex;
        t.Released = false;
    }

    public ITexture? CreateTexture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) { EngineLog.Error($"Texture {name} cannot be made"); return null; }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        var t = new GpuTexture(name, tex, width, height);
        // Kept with the loaded ones (under a key no file has) so the device frees it.
        m_Textures["made:" + name + ":" + tex.Id] = t;
        return t;
    }

    public IFont? LoadFont(string path, int baseSize)
    {
        if (m_Fonts.TryGetValue((path, baseSize), out var known)) return known;
        if (!File.Exists(path)) { EngineLog.Error($"Font {path} not found"); return null; }
        // Checked before the rasteriser sees it: a damaged font would end the process there. The library's own
        // face draws instead, and the file is named once.
        if (!m_RefusedFonts.Contains(path) && !m_FontFiles.IsChecked(path))
        {
            string? problem;
            try
            {
                var data = File.ReadAllBytes(path);
                problem = FontFile.Problem(data);
                if (problem is null)
                {
                    if (!m_FontCharacters.ContainsKey(path)) m_FontCharacters[path] = FontFile.Characters(data);
                    m_FontFiles.Checked(path, data);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            if (problem is not null)
            {
                m_RefusedFonts.Add(path);
                EngineLog.Error($"Font {path} cannot be used ({problem}); the built-in face draws instead");
            }
        }
        if (m_RefusedFonts.Contains(path)) return null;
        var f = new GpuFont(path, baseSize, m_FontFiles);
        // Every glyph costs atlas memory: a face starts with ASCII and texts add what else they use.
        if (!f.LoadFirst()) { EngineLog.Error($"Font {path} cannot be loaded"); return null; }
        f.LastUsed = m_Frame;
        m_Fonts[(path, baseSize)] = f;
        return f;
    }

    /// <summary>The face of the same font rasterised for <paramref name="size"/>, so any face draws crisp at any size.</summary>
    private GpuFont? FaceFor(IFont? font, float size)
    {
        font ??= DefaultFont;
        if (font is not GpuFont f) return null;
        var raster = Font.RasterSize(size);
        return raster == f.Size ? f : LoadFont(f.Path, raster) as GpuFont ?? f;
    }

    public void Clear(Color color)
    {
        Flush();
        RL.ClearBackground(ToRl(color));
    }

    public void DrawQuad(ITexture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint)
    {
        if (!TryGetTexture(texture, out _, out _)) return;
        var opaque = Shortcuts && tint.A >= 1f && !m_InShader
            && texture is GpuTexture g && (g.Opaque || g.Opacity?.IsOpaque(source) == true);
        if (!Deferring) { EmitQuad(texture, source, topLeft, topRight, bottomRight, bottomLeft, tint, opaque, null); return; }
        var min = Vector2.Min(Vector2.Min(topLeft, topRight), Vector2.Min(bottomRight, bottomLeft));
        var max = Vector2.Max(Vector2.Max(topLeft, topRight), Vector2.Max(bottomRight, bottomLeft));
        var clip = ClipBox;
        var touches = PixelBox.Touched(min.X, min.Y, max.X, max.Y).Intersect(clip);
        // Only a quad that fills its bounding box (axis-aligned) covers what it spans.
        var axisAligned = topLeft.Y == topRight.Y && bottomLeft.Y == bottomRight.Y && topLeft.X == bottomLeft.X && topRight.X == bottomRight.X;
        var covers = opaque && axisAligned ? PixelBox.Covered(min.X, min.Y, max.X, max.Y).Intersect(clip) : PixelBox.Empty;
        m_Queue.Add(new QueuedDraw
        {
            Kind = DrawKind.Quad, Texture = texture, Source = source, P0 = topLeft, P1 = topRight, P2 = bottomRight, P3 = bottomLeft,
            Color = tint, Opaque = opaque, Clip = CurrentClip,
        }, touches, covers, cuttable: true, reach: PixelBox.Centres(min.X, min.Y, max.X, max.Y).Intersect(clip));
    }

    /// <summary>Draws a quad now; <paramref name="pixels"/> counts the part a scissor keeps, if only a part.</summary>
    private void EmitQuad(ITexture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint, bool opaque, double? pixels)
    {
        if (!TryGetTexture(texture, out var tex, out var flipV)) return;
        if (opaque) Statistics.OpaqueDraws++;
        Blend(!opaque);
        Statistics.Add(Math.Min(pixels ?? double.MaxValue, QuadArea(topLeft, topRight, bottomRight, bottomLeft)), blended: !opaque);
        float w = texture.Width, h = texture.Height;
        float u0 = source.X / w, u1 = source.XMax / w, v0 = source.Y / h, v1 = source.YMax / h;
        if (flipV) { v0 = 1 - v0; v1 = 1 - v1; }
        var c = ToRl(tint);
        Rlgl.CheckRenderBatchLimit(4);
        Statistics.Bind(tex.Id);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTexturedPolygon(ITexture texture, ReadOnlySpan<TexturedVertex> vertices, Color tint)
    {
        if (vertices.Length < 3 || !TryGetTexture(texture, out _, out _)) return;
        if (!Deferring) { EmitPolygon(texture, vertices, tint, null); return; }
        Vector2 min = vertices[0].Position, max = min;
        foreach (var v in vertices) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
        var first = m_Queue.AddVertices(vertices);
        m_Queue.Add(new QueuedDraw { Kind = DrawKind.Polygon, Texture = texture, First = first, Count = vertices.Length, Color = tint, Clip = CurrentClip },
            PixelBox.Touched(min.X, min.Y, max.X, max.Y).Intersect(ClipBox), PixelBox.Empty, cuttable: true);
    }

    private void EmitPolygon(ITexture texture, ReadOnlySpan<TexturedVertex> vertices, Color tint, double? pixels)
    {
        if (!TryGetTexture(texture, out var tex, out var flipV)) return;
        Blend(true);
        var area = 0.0;
        for (var i = 0; i < vertices.Length; i++)
        {
            var (p, q) = (vertices[i].Position, vertices[(i + 1) % vertices.Length].Position);
            area += p.X * q.Y - q.X * p.Y;
        }
        Statistics.Add(Math.Min(pixels ?? double.MaxValue, Math.Abs(area) / 2));
        float w = texture.Width, h = texture.Height;
        var c = ToRl(tint);
        Rlgl.CheckRenderBatchLimit((vertices.Length - 2) * 4);
        Rlgl.SetTexture(tex.Id);
        // The batch textures quads reliably; each fan triangle goes in as a quad with its last corner doubled.
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        for (var i = 1; i + 1 < vertices.Length; i++)
        {
            Vertex(vertices[0]); Vertex(vertices[i]); Vertex(vertices[i + 1]); Vertex(vertices[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(TexturedVertex v)
        {
            var vv = v.Uv.Y / h;
            Rlgl.TexCoord2f(v.Uv.X / w, flipV ? 1 - vv : vv);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
    }

    public void FillRect(Rect rect, Color color)
    {
        if (Shortcuts && color.A >= 1f && CoversSurface(rect))
        {
            if (!Deferring) { EmitClear(color); ApplyClip(CurrentClip); return; }
            m_Queue.Add(new QueuedDraw { Kind = DrawKind.Clear, Color = color }, Surface, Surface, cuttable: false);
            return;
        }
        if (!Deferring) { EmitFill(rect, color); return; }
        var clip = ClipBox;
        // A see-through black (a popup's dim) may be folded into the draws under it when the queue is drawn.
        var dim = color is { R: 0, G: 0, B: 0, A: > 0 } ? PixelBox.Covered(rect.X, rect.Y, rect.XMax, rect.YMax).Intersect(clip) : PixelBox.Empty;
        m_Queue.Add(new QueuedDraw { Kind = DrawKind.Fill, Source = rect, Color = color, Clip = CurrentClip, Dim = dim },
            PixelBox.Touched(rect.X, rect.Y, rect.XMax, rect.YMax).Intersect(clip),
            color.A >= 1f ? PixelBox.Covered(rect.X, rect.Y, rect.XMax, rect.YMax).Intersect(clip) : PixelBox.Empty, cuttable: true);
    }

    /// <summary>
    /// An opaque fill of the whole surface (a camera's clear) is a buffer clear: a software rasteriser clears
    /// whole tiles without shading a pixel, where a blended quad pays for each one. It drops the scissor.
    /// </summary>
    private void EmitClear(Color color)
    {
        Statistics.Clears++;
        Blend(true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        var c = ToRl(color);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    private void EmitFill(Rect rect, Color color)
    {
        // An opaque colour (a screen's plain background) is written without blending, as opaque art is: the
        // same pixels, and a software rasteriser pays for every blended one.
        var opaque = Shortcuts && color.A >= 1f && !m_InShader;
        if (opaque) Statistics.OpaqueDraws++;
        Blend(!opaque);
        Statistics.Add(rect.Width * rect.Height, blended: !opaque);
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));
    }

    private bool CoversSurface(Rect rect)
    {
        int w, h;
        if (m_Targets.Count > 0) (w, h) = (m_Targets.Peek().Width, m_Targets.Peek().Height);
        else (w, h) = (Viewport.Width, Viewport.Height);
        if (rect.X > 0 || rect.Y > 0 || rect.XMax < w || rect.YMax < h) return false;
        if (m_Clips.Count == 0) return true;
        // A clip narrower than the surface keeps the fill to itself.
        var clip = m_Clips.Peek();
        return clip.X <= 0 && clip.Y <= 0 && clip.XMax >= w && clip.YMax >= h;
    }

    private static bool IsOpaque(Image image)
    {
        if (image.Data is null) return false;
        if (image.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale) return true;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        for (var i = 3; i < bytes.Length; i += 4)
            if (bytes[i] != 255) return false;
        return true;
    }

    // Blending is switched off while opaque art is drawn with an opaque tint: each pixel is then written
    // without reading back what is under it. Every other draw turns it on again.
    private bool m_BlendOff;
    private bool m_InShader;

    private void Blend(bool on)
    {
        if (on != m_BlendOff) return;
        Rlgl.DrawRenderBatchActive();
        Statistics.Bind(0); // the batch ends here too
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        m_BlendOff = !on;
    }

    private static double QuadArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Math.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2;

    public void DrawText(IFont? font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (Runs(font, size, text) is not { } runs) { DrawRun(font, text, topLeft, size, spacing, color); return; }
        foreach (var (face, run) in runs)
        {
            DrawRun(face, run, topLeft, size, spacing, color);
            topLeft.X += MeasureRun(face, run, size, spacing).X + spacing;
        }
    }

    /// <summary>
    /// The text in runs of one face each where the face lacks glyphs the fallback face has (a Hebrew word in a
    /// Latin face); null when the text's own face draws it all.
    /// </summary>
    private List<(IFont? Face, string Text)>? Runs(IFont? font, float size, string text)
    {
        if (FaceFor(font, size) is not { } f || !m_FontCharacters.TryGetValue(f.Path, out var own) || own.Count == 0) return null;
        var missing = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value > 32 && !own.Contains(r.Value)) { missing = true; break; }
        if (!missing || FallbackFont is not GpuFont fallback || fallback.Path == f.Path
            || !m_FontCharacters.TryGetValue(fallback.Path, out var other)) return null;
        var runs = new List<(IFont? Face, string Text)>();
        var current = new System.Text.StringBuilder();
        IFont? face = f;
        foreach (var r in text.EnumerateRunes())
        {
            // Spaces and what neither face has go with the run they are in.
            var wants = r.Value > 32 && own.Contains(r.Value) ? f
                : r.Value > 32 && other.Contains(r.Value) ? fallback
                : current.Length == 0 ? f : face;
            if (wants != face && current.Length > 0)
            {
                runs.Add((face, current.ToString()));
                current.Clear();
            }
            face = wants;
            current.Append(r.ToString());
        }
        if (current.Length > 0) runs.Add((face, current.ToString()));
        return runs;
    }

    private void DrawRun(IFont? font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        var f = FaceWith(font, size, text);
        if (!Deferring) { EmitText(f, text, topLeft, size, spacing, color); return; }
        var extent = RL.MeasureTextEx(f is null ? RL.GetFontDefault() : f.Font, text, size, spacing);
        // Glyphs may reach a little past the measured line (overhangs, descenders).
        var margin = size / 2;
        m_Queue.Add(new QueuedDraw { Kind = DrawKind.Text, Font = f, Text = text, P0 = topLeft, Size = size, Spacing = spacing, Color = color, Clip = CurrentClip },
            PixelBox.Touched(topLeft.X - margin, topLeft.Y - margin, topLeft.X + extent.X + margin, topLeft.Y + MathF.Max(size, extent.Y) + margin).Intersect(ClipBox),
            PixelBox.Empty, cuttable: false);
    }

    private void EmitText(GpuFont? f, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        Statistics.AddText(text.Length, size);
        Blend(true);
        RL.DrawTextEx(f is null ? RL.GetFontDefault() : f.Font, text, topLeft, size, spacing, ToRl(color));
    }

    public Vector2 MeasureText(IFont? font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        if (Runs(font, size, text) is not { } runs) return MeasureRun(font, text, size, spacing);
        var width = runs.Sum(r => MeasureRun(r.Face, r.Text, size, spacing).X) + spacing * (runs.Count - 1);
        return new Vector2(width, size);
    }

    private Vector2 MeasureRun(IFont? font, string text, float size, float spacing)
    {
        var m = RL.MeasureTextEx(FaceWith(font, size, text) is { } gf ? gf.Font : RL.GetFontDefault(), text, size, spacing);
        return new Vector2(m.X, size);
    }

    /// <summary>The face for <paramref name="size"/> with every glyph of <paramref name="text"/>, added now if missing (a text is measured with the glyphs it is drawn with).</summary>
    private GpuFont? FaceWith(IFont? font, float size, string text)
    {
        var f = FaceFor(font, size);
        if (f is null) return null;
        f.LastUsed = m_Frame;
        // A face let go after a scene switch comes back with its first glyphs; the text adds its own below.
        if (!f.IsLoaded && !f.LoadFirst()) return null;
        if (f.NeedsCodepoints(text))
        {
            // The old atlas goes: what is batched with it is drawn first.
            Rlgl.DrawRenderBatchActive();
            f.Load(f.Codepoints.Union(text.EnumerateRunes().Select(r => r.Value)));
        }
        return f;
    }

    // While draws are queued each keeps its clip, and the scissor is set as they are drawn.
    public void PushClip(Rect rect)
    {
        m_Clips.Push(m_Clips.Count > 0 ? m_Clips.Peek().Intersect(rect) : rect);
        if (!Deferring) ApplyClip(CurrentClip);
    }

    public void PopClip()
    {
        if (m_Clips.Count > 0) m_Clips.Pop();
        if (!Deferring) ApplyClip(CurrentClip);
    }

    private void ApplyClip(Rect? clip)
    {
        Statistics.Bind(0);
        if (clip is not { } r) { RL.EndScissorMode(); return; }
        // On the window the game's rectangle may sit inside bars; in a render target it is the whole target.
        if (m_Targets.Count == 0) r = new Rect(r.X + Viewport.X, r.Y + Viewport.Y, r.Width, r.Height);
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    public IRenderTarget? CreateRenderTarget(int width, int height)
    {
        var rt = RL.LoadRenderTexture(width, height);
        if (rt.Id == 0) { EngineLog.Error($"Render target {width}x{height} cannot be made"); return null; }
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return new GpuTarget(rt);
    }

    public void PushRenderTarget(IRenderTarget target)
    {
        if (target is not GpuTarget t) return;
        Flush();
        m_SavedClips.Push(m_Clips);
        m_Clips = new Stack<Rect>();
        RL.EndScissorMode();
        if (m_Dropping && m_Targets.Count == 0) DiscardWindowDraws(false);
        m_Targets.Push(t);
        RL.BeginTextureMode(t.Target);
    }

    public void PopRenderTarget()
    {
        if (m_Targets.Count == 0) return;
        RL.EndScissorMode();
        m_Targets.Pop();
        RL.EndTextureMode();
        if (m_Targets.Count > 0) RL.BeginTextureMode(m_Targets.Peek().Target);
        else
        {
            ApplyViewport();
            if (m_Dropping) DiscardWindowDraws(true);
        }
        m_Clips = m_SavedClips.Count > 0 ? m_SavedClips.Pop() : new Stack<Rect>();
        if (m_Clips.Count > 0) ApplyClip(CurrentClip);
    }

    public IShader? CreateShader(string name, string? vertexSource, string? fragmentSource)
    {
        var shader = RL.LoadShaderFromMemory(vertexSource!, fragmentSource!);
        if (!RL.IsShaderValid(shader)) { EngineLog.Error($"Shader {name} does not compile"); return null; }
        return new GpuShader(name, shader);
    }

    public void BeginShader(IShader shader, ShaderParameters parameters)
    {
        if (shader is not GpuShader s) return;
        Flush();
        Blend(true);
        m_InShader = true;
        RL.BeginShaderMode(s.Shader);
        foreach (var (name, value) in parameters.Values)
        {
            var loc = RL.GetShaderLocation(s.Shader, name);
            if (loc < 0) continue;
            switch (value)
            {
                case float f: RL.SetShaderValue(s.Shader, loc, f, ShaderUniformDataType.Float); break;
                case Vector2 v2: RL.SetShaderValue(s.Shader, loc, v2, ShaderUniformDataType.Vec2); break;
                case Vector4 v4: RL.SetShaderValue(s.Shader, loc, v4, ShaderUniformDataType.Vec4); break;
                case ITexture t when TryGetTexture(t, out var tex, out _): RL.SetShaderValueTexture(s.Shader, loc, tex); break;
            }
        }
    }

    public void EndShader()
    {
        RL.EndShaderMode();
        m_InShader = false;
    }

    public void CaptureScreen(IRenderTarget target)
    {
        if (target is not GpuTarget t) return;
        Flush();
        Statistics.Captures++;
        Blend(true);
        Rlgl.DrawRenderBatchActive();
        var image = LoadGameImage();
        try
        {
            RL.ImageResize(ref image, t.Width, t.Height);
            // Render targets keep their rows bottom-up.
            RL.ImageFlipVertical(ref image);
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.UpdateTexture(t.Target.Texture, image.Data);
        }
        finally { RL.UnloadImage(image); }
    }

    public FramePixels? ReadScreenPixels()
    {
        Flush();
        Blend(true);
        Rlgl.DrawRenderBatchActive();
        var image = LoadGameImage();
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
            return new FramePixels(image.Width, image.Height, bytes);
        }
        finally { RL.UnloadImage(image); }
    }

    public FramePixels? ReadTargetPixels(IRenderTarget target)
    {
        if (target is not GpuTarget t) return null;
        Flush();
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(t.Target.Texture);
        try
        {
            // Render targets keep their rows bottom-up.
            RL.ImageFlipVertical(ref image);
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
            return new FramePixels(image.Width, image.Height, bytes);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>What the window shows of the game: its rectangle without the bars.</summary>
    private Image LoadGameImage()
    {
        var image = RL.LoadImageFromScreen();
        var v = Viewport;
        if (v.X != 0 || v.Y != 0 || v.Width != image.Width || v.Height != image.Height)
            RL.ImageCrop(ref image, new Rectangle(v.X, v.Y, Math.Min(v.Width, image.Width - v.X), Math.Min(v.Height, image.Height - v.Y)));
        return image;
    }

    /// <summary>
    /// Fills the bars beside the game's rectangle: the game's own background, darkened, scaled to cover the
    /// window, so a wide window frames the game instead of leaving black.
    /// </summary>
    public void DrawBackdrop(ITexture? backdrop, Color fallback)
    {
        var v = Viewport;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        Flush();
        if (v.X <= 0 && v.Y <= 0 && v.Width >= w && v.Height >= h) return;
        Blend(true);
        Rlgl.DrawRenderBatchActive();
        RL.EndScissorMode();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Span<Rectangle> bars = [new(0, 0, v.X, h), new(v.XMax, 0, w - v.XMax, h), new(0, 0, w, v.Y), new(0, v.YMax, w, h - v.YMax)];
        foreach (var bar in bars)
        {
            if (bar.Width <= 0 || bar.Height <= 0) continue;
            RL.BeginScissorMode((int)bar.X, (int)bar.Y, (int)bar.Width, (int)bar.Height);
            if (backdrop is GpuTexture { } t)
            {
                var scale = MathF.Max(w / (float)t.Width, h / (float)t.Height);
                var dest = new Rectangle((w - t.Width * scale) / 2, (h - t.Height * scale) / 2, t.Width * scale, t.Height * scale);
                RL.DrawTexturePro(t.Texture, new Rectangle(0, 0, t.Texture.Width, t.Texture.Height), dest, Vector2.Zero, 0, new Raylib_cs.Color(110, 110, 120, 255));
            }
            else RL.DrawRectangleRec(bar, ToRl(fallback));
            // A soft shadow on the game's edge sets it apart from the backdrop.
            RL.DrawRectangleGradientH(v.X - 24, 0, 24, h, new Raylib_cs.Color(0, 0, 0, 0), new Raylib_cs.Color(0, 0, 0, 110));
            RL.DrawRectangleGradientH(v.XMax, 0, 24, h, new Raylib_cs.Color(0, 0, 0, 110), new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.DrawRenderBatchActive();
            RL.EndScissorMode();
        }
    }

    public void Release(ITexture texture)
    {
        // A queued draw may still show it.
        Flush();
        switch (texture)
        {
            case GpuTarget t: RL.UnloadRenderTexture(t.Target); break;
            case GpuTexture t:
                var key = m_Textures.FirstOrDefault(p => ReferenceEquals(p.Value, t)).Key;
                if (key is not null) m_Textures.Remove(key);
                if (!t.Released) RL.UnloadTexture(t.Texture);
                t.Released = true;
                t.File = null;
                break;
        }
    }

    private bool TryGetTexture(ITexture texture, out Texture2D tex, out bool flipV)
    {
        switch (texture)
        {
            case GpuTexture t:
                if (t.Released) Revive(t);
                t.LastUsed = m_Frame;
                tex = t.Texture; flipV = false; return !t.Released;
            case GpuTarget rt: tex = rt.Target.Texture; flipV = true; return true;
            default: tex = default; flipV = false; return false;
        }
    }

    internal static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        foreach (var t in m_Textures.Values) if (!t.Released) RL.UnloadTexture(t.Texture);
        foreach (var f in m_Fonts.Values) f.Dispose();
        m_Textures.Clear();
        m_Fonts.Clear();
        foreach (var o in m_Owned) o.Dispose();
    }

    /// <summary>A loaded texture; its size is the file's, whatever resolution the GPU copy has.</summary>
    private sealed class GpuTexture(string name, Texture2D texture, int width, int height) : ITexture
    {
        public string Name { get; } = name;
        public Texture2D Texture { get; set; } = texture;
        public int Width { get; } = width;
        public int Height { get; } = height;
        /// <summary>The file it was loaded from; null for one made in code, which is never let go by itself.</summary>
        public string? File { get; set; }
        /// <summary>Its GPU copy was let go; drawing it loads the file again.</summary>
        public bool Released { get; set; }
        public int LastUsed { get; set; }
        /// <summary>Every pixel has full alpha.</summary>
        public bool Opaque { get; init; }
        /// <summary>Where the pixels have full alpha, for art that is opaque only in parts (a panel's middle).</summary>
        public OpacityMap? Opacity { get; init; }
    }

    private sealed record GpuTarget(RenderTexture2D Target) : IRenderTarget
    {
        public int Width => Target.Texture.Width;
        public int Height => Target.Texture.Height;
    }

    private sealed record GpuShader(string Name, Raylib_cs.Shader Shader) : IShader;

    private enum DrawKind : byte { Clear, Quad, Polygon, Fill, Text }

    /// <summary>One draw waiting in the frame's queue, with the clip it was made under.</summary>
    private struct QueuedDraw
    {
        public DrawKind Kind;
        public ITexture? Texture;
        /// <summary>The texture part of a quad; the rectangle of a fill.</summary>
        public Rect Source;
        /// <summary>A quad's corners (top-left, top-right, bottom-right, bottom-left); a text's top-left in the first.</summary>
        public Vector2 P0, P1, P2, P3;
        public Color Color;
        public bool Opaque;
        /// <summary>A polygon's corners in the queue's vertex list.</summary>
        public int First, Count;
        public GpuFont? Font;
        /// <summary>A see-through black fill's pixels (empty for any other draw).</summary>
        public PixelBox Dim;
        public string? Text;
        public float Size, Spacing;
        public Rect? Clip;
    }

    /// <summary>The frame's queued draws and what the culling knows of each; kept from frame to frame, so it allocates only to grow.</summary>
    private sealed class DrawQueue
    {
        // Sized for a busy cascade (its blasts, flights and the tiles cut by the board's masks): the first one
        // would otherwise grow them in the middle of a move.
        private QueuedDraw[] m_Draws = new QueuedDraw[1024];
        private DrawExtent[] m_Extents = new DrawExtent[1024];
        private TexturedVertex[] m_Vertices = new TexturedVertex[4096];
        private int m_VertexCount;

        public int Count { get; private set; }

        public ref readonly QueuedDraw Draw(int i) => ref m_Draws[i];

        /// <summary>
        /// A see-through black over a part of the picture darkens each pixel there by the same factor, and
        /// blending is linear in the colours: when every draw before it lies inside it, those draws are darkened
        /// instead and it is left out, so no layer is blended over the whole of it (a popup's dim costs a
        /// software rasteriser as much as a screen of art). Only for a queue that holds the whole frame, with the
        /// culling done (what the panel covers, what a later bar hides). Returns how many were folded.
        /// </summary>
        public int FoldDims()
        {
            var folded = 0;
            Span<PixelBox> pieces = stackalloc PixelBox[HiddenDraws.MaxPieces];
            for (var j = 0; j < Count; j++)
            {
                var box = m_Draws[j].Dim;
                if (box.IsEmpty || m_Extents[j].Hidden) continue;
                var inside = true;
                for (var i = 0; i < j && inside; i++)
                {
                    ref readonly var e = ref m_Extents[i];
                    if (e.Hidden) continue;
                    if (e.CutCount == 0) { inside = box.Contains(e.Touches); continue; }
                    var n = HiddenDraws.Pieces(e.Touches, ((ReadOnlySpan<PixelBox>)e.Cuts)[..e.CutCount], pieces);
                    for (var k = 0; k < n && inside; k++) inside = box.Contains(pieces[k]);
                }
                if (!inside) continue;
                var factor = 1 - m_Draws[j].Color.A;
                for (var i = 0; i < j; i++)
                {
                    ref var c = ref m_Draws[i].Color;
                    c = new Color(c.R * factor, c.G * factor, c.B * factor, c.A);
                }
                m_Extents[j].Hidden = true;
                folded++;
            }
            return folded;
        }
        public ref readonly DrawExtent Extent(int i) => ref m_Extents[i];
        public ReadOnlySpan<TexturedVertex> Vertices(int first, int count) => m_Vertices.AsSpan(first, count);

        public void Add(in QueuedDraw draw, PixelBox touches, PixelBox covers, bool cuttable, PixelBox? reach = null)
        {
            if (Count == m_Draws.Length)
            {
                Array.Resize(ref m_Draws, Count * 2);
                Array.Resize(ref m_Extents, Count * 2);
            }
            m_Draws[Count] = draw;
            m_Extents[Count] = new DrawExtent { Touches = touches, Covers = covers, Cuttable = cuttable, Reach = reach ?? touches };
            Count++;
        }

        private int[] m_Order = new int[1024];
        private bool[] m_Placed = new bool[1024];
        private readonly PixelBox[] m_Passed = new PixelBox[MaxPassed];

        // How far ahead a draw looks for others of its batch, and past how many draws of other batches.
        private const int Window = 96, MaxPassed = 32;

        /// <summary>
        /// The order to draw the queue in: as queued, but a quad pulls up behind it the later quads of its batch
        /// (same texture, clip and blending) that touch no pixel of the draws they pass. Draws that share no pixel
        /// give the same picture in either order; a software rasteriser pays for each batch (the board's light and
        /// dark cells alternate, and its candies are six textures).
        /// </summary>
        public ReadOnlySpan<int> Batch()
        {
            if (m_Order.Length < Count) { m_Order = new int[m_Draws.Length]; m_Placed = new bool[m_Draws.Length]; }
            Array.Clear(m_Placed, 0, Count);
            var k = 0;
            for (var i = 0; i < Count; i++)
            {
                if (m_Placed[i]) continue;
                m_Order[k++] = i;
                m_Placed[i] = true;
                if (!Batchable(i)) continue;
                ref readonly var lead = ref m_Draws[i];
                var passed = 0;
                for (var j = i + 1; j < Count && j <= i + Window; j++)
                {
                    if (m_Placed[j]) continue;
                    ref readonly var e = ref m_Extents[j];
                    if (e.Hidden) continue; // drawn nowhere
                    ref readonly var d = ref m_Draws[j];
                    if (d.Kind == DrawKind.Clear) break;
                    if (Batchable(j) && ReferenceEquals(d.Texture, lead.Texture) && d.Opaque == lead.Opaque && d.Clip == lead.Clip && Apart(e.Reach, passed))
                    {
                        m_Order[k++] = j;
                        m_Placed[j] = true;
                        continue;
                    }
                    if (passed == MaxPassed) break;
                    m_Passed[passed++] = e.Reach;
                }
            }
            return m_Order.AsSpan(0, k);
        }

        private bool Batchable(int i) => m_Draws[i].Kind == DrawKind.Quad && m_Extents[i].CutCount == 0 && !m_Extents[i].Hidden;

        private bool Apart(PixelBox box, int passed)
        {
            for (var p = 0; p < passed; p++)
                if (!m_Passed[p].Intersect(box).IsEmpty) return false;
            return true;
        }

        public int AddVertices(ReadOnlySpan<TexturedVertex> vertices)
        {
            if (m_VertexCount + vertices.Length > m_Vertices.Length)
                Array.Resize(ref m_Vertices, Math.Max(m_Vertices.Length * 2, m_VertexCount + vertices.Length));
            vertices.CopyTo(m_Vertices.AsSpan(m_VertexCount));
            m_VertexCount += vertices.Length;
            return m_VertexCount - vertices.Length;
        }

        public void MarkHidden() => HiddenDraws.Mark(m_Extents.AsSpan(0, Count));

        public void Clear()
        {
            // Let go of the textures and texts the draws held.
            Array.Clear(m_Draws, 0, Count);
            Count = 0;
            m_VertexCount = 0;
        }
    }

    /// <summary>
    /// The font files that passed their check, and the bytes of the small ones (the game's faces are some 36 KB
    /// each); a large one (the fallback face, 700 KB) is read again for each face rasterised from it, which is rare.
    /// </summary>
    private sealed class FontFiles
    {
        private const int KeptBytes = 256 * 1024;
        private readonly Dictionary<string, byte[]?> m_Files = new(StringComparer.Ordinal);

        public bool IsChecked(string path) => m_Files.ContainsKey(path);

        public void Checked(string path, byte[] data) => m_Files[path] = data.Length <= KeptBytes ? data : null;

        public byte[] Read(string path) => m_Files.GetValueOrDefault(path) ?? File.ReadAllBytes(path);
    }

    /// <summary>A font rasterised at one pixel size; grows its glyph set when a text needs more.</summary>
    private sealed class GpuFont(string path, int size, FontFiles files) : IFont, IDisposable
    {
        private HashSet<int> m_Codepoints = new();
        private bool m_Loaded;

        public string Name { get; } = System.IO.Path.GetFileNameWithoutExtension(path);
        public string Path { get; } = path;
        public int Size { get; } = size;
        public Raylib_cs.Font Font { get; private set; }
        public IReadOnlySet<int> Codepoints => m_Codepoints;
        public bool IsLoaded => m_Loaded;
        public int LastUsed { get; set; }

        public bool NeedsCodepoints(string text)
        {
            foreach (var r in text.EnumerateRunes())
                if (r.Value > 32 && !m_Codepoints.Contains(r.Value)) return true;
            return false;
        }

        public bool Load(IEnumerable<int> codepoints)
        {
            var set = new HashSet<int>(codepoints);
            if (!Take(Rasterise(set.Order().ToArray()))) return false;
            m_Codepoints = set;
            return true;
        }

        /// <summary>
        /// Rasterises the face's first glyphs (a new face, or one let go and drawn again) from the kept list into
        /// the kept set: a HUD text's face that comes back in the middle of a cascade makes next to nothing.
        /// </summary>
        public bool LoadFirst()
        {
            var first = FontCodepoints.SortedFor(Size);
            if (!Take(Rasterise(first))) return false;
            m_Codepoints.Clear();
            m_Codepoints.EnsureCapacity(first.Length);
            foreach (var c in first) m_Codepoints.Add(c);
            return true;
        }

        private bool Take(Raylib_cs.Font font)
        {
            if (!RL.IsFontValid(font) || font.Texture.Id == 0) return false;
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (m_Loaded) RL.UnloadFont(Font);
            Font = font;
            m_Loaded = true;
            return true;
        }

        // Glyphs sit this many pixels apart in the atlas: bilinear filtering reads one texel round a glyph.
        private const int GlyphPadding = 2;

        /// <summary>
        /// The face's glyphs packed into one atlas texture of one byte a pixel, the glyph's coverage, which the
        /// texture hands the shader as the alpha of white. Packed here, not by the library's font loader: that
        /// one pads glyphs wider, makes every atlas a power of two on a side and stores each pixel twice (a
        /// white and the coverage), four or more times the memory for the same picture.
        /// </summary>
        private Raylib_cs.Font Rasterise(int[] codepoints)
        {
            byte[] file;
            try { file = files.Read(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* points = codepoints)
                glyphs = RL.LoadFontData(data, file.Length, Size, points, codepoints.Length, FontType.Default);
            if (glyphs is null) return default;
            var count = codepoints.Length;
            var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
            var alphaOnly = GlyphAtlas.CoverageAsAlpha;
            var atlas = GlyphAtlas.Pack(glyphs, recs, count, GlyphPadding, alphaOnly);
            var texture = RL.LoadTextureFromImage(atlas);
            RL.UnloadImage(atlas);
            if (alphaOnly && texture.Id != 0) GlyphAtlas.ReadCoverageAsAlpha(texture.Id);
            // Drawing and measuring read the atlas and the glyph boxes; the glyphs' own pictures are a copy.
            for (var i = 0; i < count; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new Raylib_cs.Font
            {
                BaseSize = Size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs,
            };
        }

        public void Dispose()
        {
            if (m_Loaded) RL.UnloadFont(Font);
            m_Loaded = false;
            Font = default;
        }
    }
}

/// <summary>
/// Which parts of a picture are fully opaque, in blocks of 8 x 8 pixels, with running sums so a rectangle is
/// asked about in four look-ups: the middle of a nine-sliced panel then draws without blending.
/// </summary>
internal sealed unsafe class OpacityMap
{
    private const int Block = 8;
    private readonly int m_Columns, m_Rows;
    // Art up to 512 pixels wide (candies, panels, buttons): one word a row of blocks, a bit for each block with a
    // see-through pixel, so a candy's first draw in a cascade makes some 150 bytes.
    private readonly ulong[]? m_RowBits;
    // Wider art: running sums of those blocks, (columns + 1) x (rows + 1).
    private readonly int[]? m_Sums;

    private OpacityMap(int columns, int rows, ulong[]? rowBits, int[]? sums) { m_Columns = columns; m_Rows = rows; m_RowBits = rowBits; m_Sums = sums; }

    public static OpacityMap? Of(Image image)
    {
        if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
        int w = image.Width, h = image.Height, cols = (w + Block - 1) / Block, rows = (h + Block - 1) / Block;
        var bytes = new ReadOnlySpan<byte>(image.Data, w * h * 4);
        if (cols <= 64)
        {
            var bits = new ulong[rows];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    if (bytes[(y * w + x) * 4 + 3] != 255) bits[y / Block] |= 1UL << (x / Block);
            var full = cols == 64 ? ulong.MaxValue : (1UL << cols) - 1;
            foreach (var row in bits) if (row != full) return new OpacityMap(cols, rows, bits, null);
            return null;
        }
        var clear = new bool[cols * rows];
        var any = false;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (bytes[(y * w + x) * 4 + 3] != 255) clear[y / Block * cols + x / Block] = true;
        var sums = new int[(cols + 1) * (rows + 1)];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var v = clear[r * cols + c] ? 1 : 0;
                if (v == 0) any = true;
                sums[(r + 1) * (cols + 1) + c + 1] = v + sums[r * (cols + 1) + c + 1] + sums[(r + 1) * (cols + 1) + c] - sums[r * (cols + 1) + c];
            }
        return any ? new OpacityMap(cols, rows, null, sums) : null;
    }

    /// <summary>Whether every pixel a draw of <paramref name="source"/> samples (a pixel round it, for filtering) is opaque.</summary>
    public bool IsOpaque(Rect source)
    {
        int c0 = Math.Max(0, (int)MathF.Floor(source.X - 1) / Block), r0 = Math.Max(0, (int)MathF.Floor(source.Y - 1) / Block);
        int c1 = Math.Min(m_Columns, (int)MathF.Ceiling(source.XMax + 1) / Block + 1), r1 = Math.Min(m_Rows, (int)MathF.Ceiling(source.YMax + 1) / Block + 1);
        if (c1 <= c0 || r1 <= r0) return false;
        if (m_RowBits is { } bits)
        {
            var span = c1 - c0 == 64 ? ulong.MaxValue : ((1UL << (c1 - c0)) - 1) << c0;
            for (var r = r0; r < r1; r++)
                if ((bits[r] & span) != 0) return false;
            return true;
        }
        var stride = m_Columns + 1;
        return m_Sums![r1 * stride + c1] - m_Sums[r0 * stride + c1] - m_Sums[r1 * stride + c0] + m_Sums[r0 * stride + c0] == 0;
    }
}

/// <summary>Counts of what a device was asked to draw, for measuring a frame's cost to a software rasteriser.</summary>
public sealed class DrawStatistics
{
    public long DrawCalls { get; private set; }
    /// <summary>Pixels covered by quads, rectangles and polygons; text counts its glyph boxes.</summary>
    public double Pixels { get; private set; }
    public long Texts { get; private set; }
    public long Captures { get; internal set; }
    /// <summary>Quads of opaque art and fills of an opaque colour drawn without blending.</summary>
    public long OpaqueDraws { get; internal set; }
    /// <summary>Opaque full-surface fills turned into buffer clears.</summary>
    public long Clears { get; internal set; }
    /// <summary>See-through black layers (a popup's dim) turned into darker draws under them, and left out (counted hidden too).</summary>
    public long FoldedDims { get; internal set; }
    /// <summary>Draws left out because later opaque draws paint over every pixel they touch.</summary>
    public long Hidden { get; internal set; }
    /// <summary>Frames whose pixels the rasteriser dropped, as nothing was to read them.</summary>
    public long UnreadFrames { get; internal set; }

    private uint m_Bound;
    /// <summary>Changes of texture, clip or blending: each ends a batch, so it is about the number of draws the GPU gets.</summary>
    public long Batches { get; private set; }
    internal void Bind(uint texture) { if (texture != m_Bound || texture == 0) Batches++; m_Bound = texture; }

    /// <summary>Pixels of draws made with blending (every one but opaque art and buffer clears).</summary>
    public double BlendedPixels { get; private set; }

    internal void Add(double pixels, bool blended = true)
    {
        DrawCalls++;
        Pixels += pixels;
        if (blended) BlendedPixels += pixels;
    }

    // A glyph box is about half as wide as the line is high.
    internal void AddText(int glyphs, float size)
    {
        DrawCalls += glyphs;
        Texts++;
        Pixels += glyphs * size * size * 0.5;
        BlendedPixels += glyphs * size * size * 0.5;
    }

    public void Reset() { FoldedDims = 0; DrawCalls = 0; Pixels = 0; BlendedPixels = 0; Texts = 0; Captures = 0; Clears = 0; Batches = 0; OpaqueDraws = 0; Hidden = 0; UnreadFrames = 0; }
}

/// <summary>The glyphs a font face is rasterised with up front; others are added when a text first uses them.</summary>
internal static class FontCodepoints
{
    /// <summary>
    /// Faces larger than this start with the digits alone: their glyphs are big (a 112 px face's ASCII atlas is
    /// 2 MB) and they draw few texts (titles, counters), so the few re-rasterisations cost less than the atlas.
    /// </summary>
    public const int LargestFullFace = 48;

    /// <summary>The first glyphs of a face of <paramref name="size"/> pixels, in order; made once.</summary>
    public static int[] SortedFor(int size) => size > LargestFullFace ? s_Digits : s_Initial;

    private static readonly int[] s_Digits = Digits.Order().ToArray(), s_Initial = Initial.Distinct().Order().ToArray();

    public static IEnumerable<int> Digits => Enumerable.Range('0', 10);

    public static IEnumerable<int> Initial
    {
        get
        {
            for (var c = 0x20; c <= 0x7E; c++) yield return c;     // ASCII
            foreach (var c in "–—‘’“”…•×★✓✔") yield return c;
        }
    }
}
