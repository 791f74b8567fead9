using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> through rlgl in framebuffer pixels. Consecutive commands with the
/// same material and clip form one run (one shader, one scissor, one uniform upload); the default and the
/// grey material share a run, and texture changes inside a run only split rlgl's draw calls. Allocates
/// nothing per frame once textures are uploaded.
/// </summary>
internal sealed class QuadRenderer
{
    // A second name the game may give the grey material; both draw the same.
    private const string GreyAlias = "Custom/DefaultGrayShader";
    private static readonly RlColor Background = new(18, 18, 24, 255);
    // rlgl's batch holds 8192 quads on desktop GL (2048 on GLES 2); below this many since our own last flush
    // it cannot be full, so the per-quad limit check is skipped.
    private const int UncheckedBatchQuads = 1024;

    private readonly int _generation;
    private UiShader? _base;
    private bool _baseMade;
    private readonly Dictionary<string, UiShader?> _shaders = new(StringComparer.Ordinal);
    private readonly List<UiShader> _loaded = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private GpuTexture? _white;
    // The last texture seen with a white texel: plain fills are drawn from it so they stay in the batch.
    private Texture? _fillSource;
    private QuadRecording? _recording;
    // Textures whose bands are still being uploaded, and the frames drawn so far.
    private readonly List<(GpuTexture Gpu, Texture Source)> _pending = new();
    private long _frame;
    // Window pixels per canvas unit in the frame being drawn, and the textures uploaded at half size for it.
    private float _scale = 1f;
    private readonly List<WeakReference<Texture>> _halves = new();

    /// <summary>
    /// Bytes of unfinished uploads sent to the driver per frame beside what the frame draws from: the atlas is
    /// spread over the splash's frames instead of holding up the first one.
    /// </summary>
    public long UploadBytesPerFrame { get; set; } = 3L * BandedUpload.BandBytes;

    // The material shaders not made yet, the one the home screen draws with first. Each is made when a frame
    // first draws with it, or before that in a frame's spare time (see WarmNext).
    private readonly List<(UiShaderKind Kind, string Name)> _unmade =
    [
        (UiShaderKind.FlowLight, Material.FlowLightShader), (UiShaderKind.Light, Material.LightShader),
        (UiShaderKind.CircleHole, Material.CircleHoleShader), (UiShaderKind.RectHole, Material.RectHoleShader),
    ];

    public QuadRenderer(int generation)
    {
        _generation = generation;
        CountWarmable();
    }

    /// <summary>
    /// Makes the base program, the only one the first frame needs: it draws everything the splash shows. The
    /// first frame makes it if nothing did before.
    /// </summary>
    public void MakeBase()
    {
        if (_baseMade) return;
        _baseMade = true;
        _base = UiShader.Load(UiShaderKind.Base);
        if (_base != null) _loaded.Add(_base);
        CountWarmable();
    }

    // Made at their first draw only, never ahead: screens this session will not show (see LeaveUnwarmed).
    private readonly HashSet<string> _unwarmed = new(StringComparer.Ordinal);

    /// <summary>Material shaders not made yet that may still be made ahead of their first draw.</summary>
    public int UnmadeShaderCount { get; private set; }

    /// <summary>
    /// Keeps a material shader from being made ahead: the screens that draw with it are not expected this session,
    /// and a software renderer holds each program's compiled drawing code for good. A first draw with it still
    /// makes it then.
    /// </summary>
    public void LeaveUnwarmed(string shader)
    {
        _unwarmed.Add(shader);
        CountWarmable();
    }

    private void CountWarmable()
    {
        int n = 0;
        foreach (var u in _unmade) if (!_unwarmed.Contains(u.Name)) n++;
        UnmadeShaderCount = n;
    }

    /// <summary>
    /// Draws one pixel with the base program from a small mipmapped texture sampled as the atlas is (trilinear,
    /// clamped, as wide as a power of two and not as tall), so that the driver builds that drawing code before
    /// the atlas itself is known; the texture is dropped again.
    /// </summary>
    public unsafe void WarmBase(int fbWidth, int fbHeight)
    {
        MakeBase();
        if (_base == null || fbWidth <= 0 || fbHeight <= 0) return;
        // 4x6, 2x3 and 1x1, white
        var pixels = stackalloc byte[(4 * 6 + 2 * 3 + 1) * 4];
        new Span<byte>(pixels, (4 * 6 + 2 * 3 + 1) * 4).Fill(255);
        uint id = Rlgl.LoadTexture(pixels, 4, 6, PixelFormat.UncompressedR8G8B8A8, 3);
        if (id == 0) return;
        var tex = new Texture2D { Id = id, Width = 4, Height = 6, Mipmaps = 3, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        WarmDraw(_base, id, fbWidth, fbHeight);
        Rlgl.UnloadTexture(id);
    }

    /// <summary>
    /// The first frame's texture work done before it, while the frame's thread is busy elsewhere: the
    /// texture's storage made (at the level a window of <paramref name="pixelsPerTexel"/> draws), one pixel drawn
    /// from it with the base program so the driver builds that drawing code now, then its bands sent in order
    /// until <paramref name="stop"/> says the frame's thread wants the context back. The first frame sends only
    /// what it draws from and is still missing, as ever.
    /// </summary>
    public void Prepare(Texture texture, float pixelsPerTexel, int fbWidth, int fbHeight, Func<bool> stop)
    {
        MakeBase();
        if (texture.BackendHandle is GpuTexture { } known && known.WindowGeneration == _generation) return;
        _scale = pixelsPerTexel;
        var gpu = Upload(texture);
        // counted as begun in the frame that first draws from it: that frame sends the rows it needs alone
        if (gpu.Pending != null) gpu.BegunFrame = _frame + 1;
        if (_base != null && gpu.Id != 0 && fbWidth > 0 && fbHeight > 0) WarmDraw(_base, gpu.Id, fbWidth, fbHeight);
        if (gpu.Pending == null) return;
        int index = _pending.FindIndex(p => ReferenceEquals(p.Gpu, gpu));
        try
        {
            while (!gpu.Pending.IsComplete && !stop()) gpu.Pending.Step(1);
        }
        catch (IOException e)
        {
            Failed(gpu, texture, e);
            return;
        }
        gpu.BandsBefore = gpu.Pending.BandsUploaded;
        if (gpu.Pending.IsComplete) Completed(index);
    }

    /// <summary>Quads sent to rlgl in the last frame (skipped and fully transparent ones excluded).</summary>
    public int LastQuadCount { get; private set; }
    /// <summary>Material/clip runs in the last frame; each costs at least one draw call.</summary>
    public int LastRunCount { get; private set; }
    /// <summary>GL draw calls in the last frame: a new one at every run and at every texture change.</summary>
    public int LastDrawCallCount { get; private set; }

    /// <summary>Writes the quads of the next drawn frame, with their textures, to a file (see <see cref="QuadRecording"/>).</summary>
    public void RecordNextFrame(string path, Action<bool>? done = null) => _recording = new QuadRecording(path, done);

    private UiShader? Make(int unmade)
    {
        var (kind, name) = _unmade[unmade];
        _unmade.RemoveAt(unmade);
        CountWarmable();
        var s = UiShader.Load(kind);
        if (s != null) _loaded.Add(s);
        _shaders[name] = s;
        return s;
    }

    /// <summary>
    /// Makes the next material shader not made yet and draws one pixel with it from the atlas, so that the
    /// driver builds its drawing code now (a software renderer compiles it at the first draw: a good part of a
    /// frame) rather than in the frame that first shows it. Meant for a frame that is not shown: the pixel lands
    /// in the back buffer, which the next shown frame clears. False when nothing is left (or no atlas is known yet).
    /// </summary>
    public bool WarmNext(int fbWidth, int fbHeight)
    {
        int next = 0;
        while (next < _unmade.Count && _unwarmed.Contains(_unmade[next].Name)) next++;
        if (next == _unmade.Count || _fillSource?.BackendHandle is not GpuTexture atlas || atlas.WindowGeneration != _generation
            || fbWidth <= 0 || fbHeight <= 0) return false;
        string name = _unmade[next].Name;
        var shader = Make(next);
        if (shader == null) return true;
        Log.Info($"shader '{name}' made ahead of its first use");
        WarmDraw(shader, atlas.Id, fbWidth, fbHeight);
        return true;
    }

    // One pixel drawn in the state a run of this program draws in (its program, the texture with its sampling,
    // the usual blending), into the back buffer the next shown frame clears.
    private static void WarmDraw(UiShader shader, uint texture, int fbWidth, int fbHeight)
    {
        PixelProjection(fbWidth, fbHeight);
        RL.BeginShaderMode(shader.Shader);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, 1);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
    }

    private static bool IsGrey(Material? m) => m != null && (m.Shader == Material.GreyShader || m.Shader == GreyAlias);

    /// <summary>The material that decides a run's shader state; null for what the base program draws.</summary>
    private static Material? RunMaterial(Material? m) => m == null || IsGrey(m) ? null : m;

    public void Unload()
    {
        foreach (var s in _loaded) s.Unload();
        _loaded.Clear();
        _shaders.Clear();
    }

    /// <summary>Clears the framebuffer and draws the list. Call between BeginDrawing and the buffer swap.</summary>
    public void Draw(DrawList list, in CanvasMapper mapper, int fbWidth, int fbHeight)
    {
        GpuTexture.UnloadOrphans(_generation);
        MakeBase();
        _frame++;
        _scale = mapper.Scale;
        if (_halves.Count > 0 && _scale > 0.5f) Grow();
        // A recording reads whole textures back.
        AdvanceUploads(_recording != null ? long.MaxValue : UploadBytesPerFrame, drawing: true);

        PixelProjection(fbWidth, fbHeight);
        RL.ClearBackground(Background);

        var cmds = list.Commands;
        var clips = list.Clips;
        Material? material = null;
        int clip = int.MinValue;
        bool skip = false, first = true, grey = false, baseProgram = false;
        int quads = 0, runs = 0, calls = 0;
        uint boundId = 0; // texture of the draw call being filled; 0 right after a flush
        int batchQuads = 0; // quads since our last flush (rlgl's own count is never larger)
        var recording = _recording;
        _recording = null;
        Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            var runMaterial = RunMaterial(c.Material);
            if (first || c.Clip != clip || !ReferenceEquals(runMaterial, material))
            {
                // Everything queued so far was meant for the old shader state.
                Rlgl.DrawRenderBatchActive();
                boundId = 0;
                batchQuads = 0;
                runs++;
                if (first || c.Clip != clip) skip = !SetClip(c.Clip, clips, mapper, fbWidth, fbHeight);
                first = false;
                clip = c.Clip;
                material = runMaterial;
                var shader = material == null ? _base : Resolve(material);
                baseProgram = material == null && _base != null;
                if (shader != null)
                {
                    RL.BeginShaderMode(shader.Shader);
                    var bounds = shader.NeedsBounds ? RunBounds(cmds, i, mapper) : default;
                    if (material != null) shader.Apply(material, mapper, fbHeight, bounds);
                }
                else RL.EndShaderMode();
            }
            if (skip) continue;

            byte a = ToByte(c.Color.A);
            if (a == 0) continue;
            bool wantGrey = baseProgram && IsGrey(c.Material);
            if (wantGrey != grey)
            {
                grey = wantGrey;
                Rlgl.Normal3f(grey ? 1 : 0, 0, grey ? 0 : 1);
            }
            var texture = c.Texture;
            Vector2 uv0 = c.Uv0, uv1 = c.Uv1, uv2 = c.Uv2, uv3 = c.Uv3;
            if (texture.WhiteTexel != null) _fillSource = texture;
            else if (ReferenceEquals(texture, Texture.White) && material == null && _fillSource != null)
            {
                // A plain fill: any white texel gives the same colour, and staying on the atlas saves a call.
                texture = _fillSource;
                uv0 = uv1 = uv2 = uv3 = _fillSource.WhiteTexel!.Value;
            }
            var tex = Upload(texture);
            if (tex.Pending != null) tex = Cover(tex, texture, uv0, uv1, uv2, uv3);

            var p0 = mapper.CanvasToPixel(c.P0);
            var p1 = mapper.CanvasToPixel(c.P1);
            var p2 = mapper.CanvasToPixel(c.P2);
            var p3 = mapper.CanvasToPixel(c.P3);

            // A flush leaves rlgl on its default texture: bind again after one.
            if (batchQuads >= UncheckedBatchQuads && Rlgl.CheckRenderBatchLimit(4))
            {
                boundId = 0;
                batchQuads = 0;
            }
            batchQuads++;
            if (tex.Id != boundId)
            {
                boundId = tex.Id;
                calls++;
                Rlgl.SetTexture(tex.Id);
            }
            Rlgl.Begin(DrawMode.Quads);
            byte r = ToByte(c.Color.R), g = ToByte(c.Color.G), b = ToByte(c.Color.B);
            Rlgl.Color4ub(r, g, b, a);
            // rlgl's quad order (as raylib draws textures): top left, bottom left, bottom right, top right
            Rlgl.TexCoord2f(uv1.X, uv1.Y);
            Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(uv0.X, uv0.Y);
            Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uv3.X, uv3.Y);
            Rlgl.Vertex2f(p3.X, p3.Y);
            Rlgl.TexCoord2f(uv2.X, uv2.Y);
            Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.End();
            quads++;
            recording?.Add(tex, texture.Mipmaps, p1, uv1, p0, uv0, p3, uv3, p2, uv2, new RlColor(r, g, b, a));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        Rlgl.DisableScissorTest();
        LastQuadCount = quads;
        LastRunCount = runs;
        LastDrawCallCount = calls;
        recording?.Write(fbWidth, fbHeight, Background);
    }

    // Our own pixel projection (raylib's would scale by the DPI factor a second time), after what was queued.
    private static void PixelProjection(int fbWidth, int fbHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, fbWidth, fbHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Mirrored nodes (negative scale) flip the winding; nothing here is meant to be culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Sets the scissor for a clip; false when the clip leaves nothing visible.</summary>
    private static bool SetClip(int clip, IReadOnlyList<RectF> clips, in CanvasMapper mapper, int fbWidth, int fbHeight)
    {
        if (clip < 0 || clip >= clips.Count)
        {
            Rlgl.DisableScissorTest();
            return true;
        }
        var r = clips[clip];
        // canvas y is up: the rectangle's top edge is YMax
        var tl = mapper.CanvasToPixel(new Vector2(r.X, r.YMax));
        var br = mapper.CanvasToPixel(new Vector2(r.XMax, r.Y));
        // rounded outward so an edge pixel the quad half covers is not cut
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(tl.X, br.X)));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(tl.Y, br.Y)));
        int x1 = Math.Min(fbWidth, (int)MathF.Ceiling(MathF.Max(tl.X, br.X)));
        int y1 = Math.Min(fbHeight, (int)MathF.Ceiling(MathF.Max(tl.Y, br.Y)));
        if (x1 <= x0 || y1 <= y0 || r.Width <= 0 || r.Height <= 0) return false;
        Rlgl.EnableScissorTest();
        // GL's scissor origin is the framebuffer's bottom left
        Rlgl.Scissor(x0, fbHeight - y1, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>Pixel bounds (x0, y0, x1, y1, y down) of the run that starts at <paramref name="start"/>.</summary>
    private static Vector4 RunBounds(ReadOnlySpan<DrawCommand> cmds, int start, in CanvasMapper mapper)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var material = RunMaterial(cmds[start].Material);
        int clip = cmds[start].Clip;
        for (int j = start; j < cmds.Length; j++)
        {
            ref readonly var c = ref cmds[j];
            if (c.Clip != clip || !ReferenceEquals(RunMaterial(c.Material), material)) break;
            Extend(mapper.CanvasToPixel(c.P0), ref min, ref max);
            Extend(mapper.CanvasToPixel(c.P1), ref min, ref max);
            Extend(mapper.CanvasToPixel(c.P2), ref min, ref max);
            Extend(mapper.CanvasToPixel(c.P3), ref min, ref max);
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    private static void Extend(Vector2 p, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    private UiShader? Resolve(Material? m)
    {
        if (m == null) return null;
        if (_shaders.TryGetValue(m.Shader, out var s)) return s;
        int unmade = _unmade.FindIndex(u => u.Name == m.Shader);
        if (unmade >= 0) return Make(unmade);
        if (_warned.Add(m.Shader)) Log.Warning($"unknown shader '{m.Shader}': drawn with the default shader");
        return null;
    }

    /// <summary>Sends the next bands of unfinished uploads (a frame that is not drawn calls this too).</summary>
    public void AdvanceUploads() => AdvanceUploads(UploadBytesPerFrame, drawing: false);

    private void AdvanceUploads(long bytes, bool drawing)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (gpu, source) = _pending[i];
            // the frame that first draws from a texture begun before it sends only the rows it draws from (see Cover)
            if (drawing && _recording == null && gpu.BegunFrame == _frame) continue;
            if (gpu.FirstFrameBands < 0) gpu.FirstFrameBands = gpu.Pending!.BandsUploaded;
            try { gpu.Pending!.Step(bytes); }
            catch (IOException e)
            {
                Failed(gpu, source, e);
                continue;
            }
            if (gpu.Pending!.IsComplete) Completed(i);
        }
    }

    // The quad's rows must be in before it is drawn. In the frame the upload began only those are sent; a later
    // frame that wants more (a new screen) gets the whole texture at once, so what follows never waits on it.
    private GpuTexture Cover(GpuTexture gpu, Texture source, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        var up = gpu.Pending!;
        float v0 = MathF.Min(MathF.Min(uv0.Y, uv1.Y), MathF.Min(uv2.Y, uv3.Y));
        float v1 = MathF.Max(MathF.Max(uv0.Y, uv1.Y), MathF.Max(uv2.Y, uv3.Y));
        if (up.Covers(v0, v1)) return gpu;
        try
        {
            if (gpu.BegunFrame == _frame) up.EnsureRows(v0, v1);
            else up.Finish();
        }
        catch (IOException e)
        {
            Failed(gpu, source, e);
            return White();
        }
        if (up.IsComplete) Completed(_pending.FindIndex(p => ReferenceEquals(p.Gpu, gpu)));
        return gpu;
    }

    private void Completed(int index)
    {
        var (gpu, source) = _pending[index];
        _pending.RemoveAt(index);
        var up = gpu.Pending!;
        gpu.Pending = null;
        up.Dispose();
        if (_frame < gpu.BegunFrame) Log.Info($"texture '{source.Name}' uploaded in {up.BandCount} bands before its first frame");
        else
        {
            int first = gpu.FirstFrameBands < 0 ? up.BandCount : gpu.FirstFrameBands;
            string before = gpu.BandsBefore > 0 ? $", {gpu.BandsBefore} of them before it" : "";
            Log.Info($"texture '{source.Name}' uploaded in {up.BandCount} bands over {_frame - gpu.BegunFrame + 1} frames ({first} for the first{before})");
        }
        // a half-size copy keeps its source: the full size is read from it if the window grows
        if (gpu.Level == 0) source.ReleasePixels();
    }

    // The texture is dropped (its quads already queued draw nothing useful, the rest draw white) and tried
    // afresh when next drawn, as one that failed at its first upload.
    private void Failed(GpuTexture gpu, Texture source, IOException e)
    {
        int i = _pending.FindIndex(p => ReferenceEquals(p.Gpu, gpu));
        if (i >= 0) _pending.RemoveAt(i);
        gpu.Pending?.Dispose();
        gpu.Pending = null;
        if (ReferenceEquals(source.BackendHandle, gpu)) source.BackendHandle = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(gpu.Id);
        GC.SuppressFinalize(gpu);
        if (_warned.Add("texture:" + source.Name)) Log.Warning($"texture '{source.Name}' could not be read for upload ({e.Message})");
    }

    private unsafe GpuTexture Upload(Texture t)
    {
        if (t.BackendHandle is GpuTexture g && g.WindowGeneration == _generation) return g;
        var pixels = t.Pixels;
        if (pixels == null && t.PixelSource == null)
        {
            if (_warned.Add("texture:" + t.Name)) Log.Warning($"texture '{t.Name}' has no pixels left to upload");
            return White();
        }
        Texture2D tex;
        BandedUpload? progressive = null;
        int level = t.LevelFor(_scale);
        if (pixels == null)
        {
            int levels = t.Mipmaps ? Math.Max(1, t.MipLevels) : 1;
            ITexturePixelSource source = t.PixelSource!;
            int w = t.Width, h = t.Height;
            if (level == 1)
            {
                // the chain from its second level: what the window samples at this size anyway
                source = new OffsetPixelSource(source, (long)w * h * 4, ownsInner: false); // the texture keeps and closes its source
                w /= 2;
                h /= 2;
                levels--;
            }
            // A chain the driver must make needs the whole image first: that one is uploaded at once.
            if (!t.Mipmaps || levels > 1) progressive = BandedUpload.Begin(source, w, h, levels, out _);
            if (progressive != null) tex = progressive.Texture;
            else try { tex = BandedUpload.Upload(source, w, h, levels); }
            catch (IOException e)
            {
                if (_warned.Add("texture:" + t.Name)) Log.Warning($"texture '{t.Name}' could not be read for upload ({e.Message})");
                return White();
            }
        }
        else fixed (byte* p = pixels)
        {
            var image = new RlImage
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = t.Mipmaps ? Math.Max(1, t.MipLevels) : 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = RL.LoadTextureFromImage(image);
        }
        if (tex.Id == 0)
        {
            if (_warned.Add("texture:" + t.Name)) Log.Warning($"texture '{t.Name}' could not be uploaded");
            return White();
        }
        if (t.Mipmaps)
        {
            // Downscaled text and icons stay crisp with trilinear sampling of a mip chain; one made with the
            // texture is uploaded with it, else the driver makes one.
            if (tex.Mipmaps <= 1) RL.GenTextureMipmaps(&tex);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Atlas edges must not pick up texels from the opposite side.
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        var handle = new GpuTexture(tex, _generation) { Pending = progressive, BegunFrame = _frame, Level = level };
        t.BackendHandle = handle;
        t.DrawnLevel = level;
        if (level == 0) t.FullUploaded = true;
        if (level == 1)
        {
            _halves.Add(new WeakReference<Texture>(t));
            Log.Info($"texture '{t.Name}' drawn at half size ({tex.Width}x{tex.Height}): the window shows it at {_scale:F2} pixels per texel");
        }
        if (progressive != null) _pending.Add((handle, t));
        else if (level == 0) t.ReleasePixels();
        return handle;
    }

    // The window now shows more than half a texel per pixel: the half-size copies are dropped before anything is
    // drawn, so every quad of this frame binds the full-size upload (the same texture coordinates, the same
    // engine texture) that begins when it is first drawn. The full one is kept if the window shrinks again:
    // swapping back would re-read the file at each drag across the line, for a quarter of the memory.
    private void Grow()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var weak in _halves)
        {
            if (!weak.TryGetTarget(out var t) || t.BackendHandle is not GpuTexture g || g.Level == 0 || g.WindowGeneration != _generation) continue;
            int i = _pending.FindIndex(p => ReferenceEquals(p.Gpu, g));
            if (i >= 0) _pending.RemoveAt(i);
            g.Pending?.Dispose();
            g.Pending = null;
            Rlgl.UnloadTexture(g.Id);
            GC.SuppressFinalize(g);
            t.BackendHandle = null;
            t.DrawnLevel = 0;
            Log.Info($"texture '{t.Name}' drawn at full size from now on: the window shows it at {_scale:F2} pixels per texel");
        }
        _halves.Clear();
    }

    private GpuTexture White()
    {
        if (_white == null)
        {
            var t = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _white = new GpuTexture(t, -1);
            GC.SuppressFinalize(_white); // raylib owns its default texture
        }
        return _white;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
