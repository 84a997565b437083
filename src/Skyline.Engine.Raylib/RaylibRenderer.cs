using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineCamera = Skyline.Engine.Rendering.Camera;
using EngineColor = Skyline.Engine.Rendering.Color;
using EngineMaterial = Skyline.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// Draws a host's frame at the window's own resolution (or, for comparison, into a 960×540 target scaled up): the
/// cameras by depth (targets of render-texture cameras first), each with the sky gradient, the lit and fogged meshes
/// (one instanced call per mesh and material), the characters in one call each, the blob shadows in one batch, then
/// particles, lines and lamp glows; then the UI, laid out at 960×540 and scaled, letter-boxed, to the window. The
/// sun's shadow map of static casters is drawn only when its box moves.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend
{
    public const int Width = 960, Height = 540;
    private const int MaxCameras = 16;

    private sealed class LitShader
    {
        public Shader Shader;
        public RlMaterial Material;
        public int LightDir, SunColor, AmbSky, AmbGround, CamPos, FogColor, FogDensity, Emissive, Unlit, Additive, Texel, ShadowOn, ShadowStrength, LightVP, Bones, ShadowMap;
    }

    /// <summary>One vertex form of the lit shader with each of its fragment stages (textured or not, by shadow taps).</summary>
    private sealed class LitForm
    {
        public readonly LitShader[] Variants = new LitShader[6];

        public LitShader Pick(bool textured, RaylibShaders.ShadowTaps taps) => Variants[(textured ? 3 : 0) + (int)taps];

        /// <summary>The textured near stage: it draws every material as the others would, so it stands in for any that failed.</summary>
        public LitShader General => Pick(true, RaylibShaders.ShadowTaps.Near);
    }

    private bool initialised, broken;
    private RenderTexture2D frame;
    private LitForm lit = null!, instanced = null!, skinned = null!;
    private LitShader skinnedFar = null!;
    private readonly List<LitShader> allLit = new();
    private RlMaterial depthMat, depthInstMat;
    private Texture2D blobTex, softTex, glowTex;
    private uint whiteTex;

    private RenderTexture2D shadowRt;
    private bool shadowReady, shadowValid;
    private int shadowSize, shadowStaticVersion = -1;
    private Vector3 shadowCentre, shadowSun;
    private Matrix4x4 lightVP = Matrix4x4.Identity;

    private Matrix4x4[] instanceBuf = new Matrix4x4[256];
    private readonly Matrix4x4[] boneBuf = new Matrix4x4[SkinnedMeshDrawer.MaxBones];
    private readonly LineVertex[] lineBuf = new LineVertex[4096];
    private readonly EngineCamera[] camBuf = new EngineCamera[MaxCameras];
    private readonly Plane[] planes = new Plane[6];
    private string? screenshot;
    private float scale = 1f, offsetX, offsetY;
    private RenderStats stats;
    private Vector3 eyePosition;
    private float eyeFieldOfView = 60f;
    private float cullDistanceSq = float.MaxValue;

    public bool IsHeadless => false;
    public void RequestScreenshot(string path) => screenshot = path;
    public string? ScreenshotFailure { get; private set; }

    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] private static extern void glClear(uint mask);
    [DllImport("libGL.so.1")] private static extern void glFlush();
    [DllImport("libGL.so.1")] private static extern void glFinish();

    /// <summary>
    /// A diagnostic for the benchmark only: waits for the rasteriser at the end of each part, so each part's time
    /// includes the shading it queued (the software renderer otherwise bills it to whichever later call waits).
    /// It serialises the frame, so frame rates measured with it on are not the game's.
    /// </summary>
    internal static bool SyncParts;

    /// <summary>Off, every draw takes the general fragment stage (texture and near shadow); a switch for the benchmark.</summary>
    internal static bool SpecialisedShading = true;

    /// <summary>A diagnostic for the benchmark only: what each mesh group drew (draws, instances, triangles), summed over frames.</summary>
    internal static Dictionary<string, (int draws, long instances, long triangles)>? GroupTrace;
    internal static int GroupTraceFrames;

    private static void Sync()
    {
        if (!SyncParts) return;
        Rlgl.DrawRenderBatchActive();
        glFinish();
    }

    /// <summary>
    /// Hands the queued draws to the rasteriser threads now instead of at the swap, so they shade the first meshes
    /// while this thread submits the rest (the software renderer otherwise works the two stages one after the other).
    /// </summary>
    internal static bool FlushEarly = true;

    /// <summary>
    /// The 3D picture is drawn at the window's own resolution (letter-boxed to the UI's 16:9); off, it is drawn at
    /// 960×540 and scaled up, which the benchmark keeps for comparison.
    /// </summary>
    internal static bool NativeResolution = true;

    /// <summary>
    /// Texture cameras are drawn before the frame's main picture, and the UI shows them the same frame. Drawn after
    /// the UI instead, each would write a texture the UI just read while the rasteriser still shades that read: the
    /// software renderer then waits for the whole frame before it starts on the texture.
    /// </summary>
    internal static bool TextureCamerasFirst = true;
    private int drawsSinceFlush;

    private void MaybeFlush(bool force = false)
    {
        if (!FlushEarly || (!force && drawsSinceFlush < 24)) return;
        Rlgl.DrawRenderBatchActive();
        glFlush();
        drawsSinceFlush = 0;
    }

    /// <summary>
    /// The finished frame is handed to the rasteriser at the end of drawing and shown at the start of the next
    /// one, so its shading runs while this thread simulates the next frame (the swap waits for the rasteriser, which
    /// would otherwise sit idle through the whole update). Off, each frame is shown as soon as it is drawn; a
    /// switch for the benchmark.
    /// </summary>
    internal static bool DeferredSwap = true;
    private bool swapPending;

    public void RenderFrame(GameHost h)
    {
        if (swapPending)
        {
            swapPending = false;
            EndDrawing();
        }
        long t0 = Stopwatch.GetTimestamp();
        stats = default;
        if (GroupTrace != null) GroupTraceFrames++;
        if (!initialised) Initialise(h);
        if (h.Input.Device is RaylibInputDevice input) input.MapPointer = mapPointer ??= MapPointer;

        var rs = h.Rendering;
        int cams = rs.GetCamerasByDepth(camBuf);
        EngineCamera? main = rs.MainCamera ?? (cams > 0 ? camBuf[0] : null);
        long ts = Stopwatch.GetTimestamp();
        if (!broken) UpdateShadowMap(rs, main);
        Sync();
        stats.ShadowMs = Stopwatch.GetElapsedTime(ts).TotalMilliseconds;

        // A texture camera's first picture is drawn before the UI needs it; later ones too, unless the benchmark
        // compares drawing them at the end of the frame (below).
        if (TextureCamerasFirst) DrawTextureCameras(h, cams, onlyNew: false);
        DrawTextureCameras(h, cams, onlyNew: true);

        int sw = GetScreenWidth(), sh = GetScreenHeight();
        scale = MathF.Max(MathF.Min(sw / (float)Width, sh / (float)Height), 1e-3f);
        offsetX = (sw - Width * scale) * 0.5f;
        offsetY = (sh - Height * scale) * 0.5f;
        // A window of exactly the reference size, or one drawn at its own resolution, is drawn into directly; only
        // the reduced-resolution mode goes through the 960×540 target and its copy.
        bool direct = NativeResolution || (sw == Width && sh == Height);
        float px = direct ? offsetX : 0f, py = direct ? offsetY : 0f, ps = direct ? scale : 1f;
        int tw = direct ? sw : Width, th = direct ? sh : Height;
        if (direct) BeginDrawing();
        else BeginTextureMode(frame);
        // letter-box bars stay black; each camera clears only its own rectangle
        if (direct && (offsetX >= 0.5f || offsetY >= 0.5f)) ClearBackground(RlColor.Black);
        bool any = false;
        for (int i = 0; i < cams; i++)
        {
            var c = camBuf[i];
            if (c.TargetTexture != null) continue;
            if (!broken) DrawCameraSafely(h, c, tw, th, px, py, ps);
            any = true;
        }
        // the UI keeps its 960×540 reference: scaled onto the letter-boxed area in one transform
        bool scaled = direct && (ps != 1f || px != 0f || py != 0f);
        if (scaled)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(px, py, 0f);
            Rlgl.Scalef(ps, ps, 1f);
        }
        if (!any)
        {
            // a scene without a camera (menus, splash): a quiet backdrop behind its UI, named for whoever is building it
            if (!scaled) ClearBackground(new RlColor(18, 24, 36, 255));
            DrawRectangleGradientV(0, 0, Width, Height, new RlColor(34, 48, 72, 255), new RlColor(12, 16, 24, 255));
            if (h.UI.DrawList.Count == 0) DrawText(h.Scenes.ActiveScene.Name, 24, Height - 40, 20, new RlColor(120, 140, 170, 255));
        }
        long tu = Stopwatch.GetTimestamp();
        try { RaylibUi.Draw(h); }
        catch (Exception e) { h.ReportException(null, "UI drawing", e); }
        Rlgl.DrawRenderBatchActive();
        if (scaled) Rlgl.PopMatrix();
        Sync();
        stats.UiMs = Stopwatch.GetElapsedTime(tu).TotalMilliseconds;
        long tp = Stopwatch.GetTimestamp();

        if (!direct)
        {
            EndTextureMode();
            BeginDrawing();
            ClearBackground(RlColor.Black);
            // copied without blending: translucent UI left the target's alpha below 1, which must not darken the window
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawTexturePro(frame.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(offsetX, offsetY, Width * scale, Height * scale), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            Image img = LoadImageFromScreen();
            string? error = null;
            try
            {
                string? dir = Path.GetDirectoryName(screenshot);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // raylib reports a failed export only by its result (and a line of its own, which our line replaces)
                SetTraceLogLevel(TraceLogLevel.None);
                if (!ExportImage(img, screenshot)) error = "the PNG could not be written there";
                SetTraceLogLevel(TraceLogLevel.Warning);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { error = e.Message; }
            if (error != null && ScreenshotFailure == null)
            {
                ScreenshotFailure = $"screenshot {MessageText.Quote(screenshot)} not written: {error}";
                h.RequestQuit(1);
            }
            UnloadImage(img);
            screenshot = null;
        }
        if (!TextureCamerasFirst) DrawTextureCameras(h, cams, onlyNew: false);
        Array.Clear(camBuf, 0, cams);
        RaylibGpu.Sweep();
        Sync();
        stats.PresentMs = Stopwatch.GetElapsedTime(tp).TotalMilliseconds;
        // before the swap: EndDrawing waits for the frame cap and for the rasteriser to finish
        stats.CpuMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (DeferredSwap)
        {
            Rlgl.DrawRenderBatchActive();
            glFlush();
            swapPending = true;
        }
        else EndDrawing();
        rs.LastFrame = stats;
    }

    private bool drawFailureLogged;

    private void DrawTextureCameras(GameHost h, int cams, bool onlyNew)
    {
        if (broken) return;
        for (int i = 0; i < cams; i++)
        {
            var c = camBuf[i];
            if (c.TargetTexture == null) continue;
            bool fresh = c.FramesSinceRender == int.MaxValue;
            if (onlyNew != fresh) continue;
            if (!fresh)
            {
                c.FramesSinceRender++;
                if (c.FramesSinceRender < Math.Max(c.RenderInterval, 1)) continue;
            }
            var rt = RaylibGpu.GetTarget(c.TargetTexture);
            if (rt.Id == 0) continue;
            c.FramesSinceRender = 0;
            BeginTextureMode(rt);
            try { DrawCamera(h.Rendering, c, c.TargetTexture.Width, c.TargetTexture.Height); }
            catch (Exception e)
            {
                Rlgl.DrawRenderBatchActive();
                if (!drawFailureLogged) { drawFailureLogged = true; h.Log.Error($"drawing camera '{c.SceneObject.Path}' failed: {e}"); }
            }
            EndTextureMode();
        }
    }

    /// <summary>A fault while drawing one camera (bad content, a driver error) is logged once and the frame goes on.</summary>
    private void DrawCameraSafely(GameHost h, EngineCamera c, int targetW, int targetH, float px, float py, float ps)
    {
        try { DrawCamera(h.Rendering, c, targetW, targetH, px, py, ps); }
        catch (Exception e)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            if (!drawFailureLogged) { drawFailureLogged = true; h.Log.Error($"drawing camera '{c.SceneObject.Path}' failed: {e}"); }
        }
    }

    private Func<Vector2, Vector2>? mapPointer;
    private Vector2 MapPointer(Vector2 p) => new((p.X - offsetX) / scale, (p.Y - offsetY) / scale);

    // ---- set-up ---------------------------------------------------------------------------------------------------

    /// <summary>A "render" section in the state report: what the last frame drew and what each part cost.</summary>
    internal static void RegisterReport(GameHost h)
    {
        h.Report.Register("render", () =>
        {
            var f = h.Rendering.LastFrame;
            return new System.Text.Json.Nodes.JsonObject
            {
                ["drawCalls"] = f.DrawCalls, ["triangles"] = f.Triangles, ["renderers"] = f.VisibleRenderers, ["occluded"] = f.OccludedRenderers,
                ["particles"] = f.Particles, ["cpuMs"] = StateReport.Round(f.CpuMs), ["groups"] = h.Rendering.GroupCount,
                ["partsMs"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["shadow"] = StateReport.Round(f.ShadowMs), ["meshes"] = StateReport.Round(f.MeshMs), ["characters"] = StateReport.Round(f.SkinnedMs),
                    ["effects"] = StateReport.Round(f.EffectsMs), ["ui"] = StateReport.Round(f.UiMs), ["copy"] = StateReport.Round(f.PresentMs),
                },
            };
        });
    }

    private void Initialise(GameHost h)
    {
        initialised = true;
        frame = LoadRenderTexture(Width, Height);
        SetTextureFilter(frame.Texture, Raylib_cs.TextureFilter.Bilinear);
        whiteTex = Rlgl.GetTextureIdDefault();
        RaylibUi.TextureLookup = RaylibGpu.GetTexture;
        lit = LoadForm(RaylibShaders.LitVs, instancedForm: false);
        instanced = LoadForm(RaylibShaders.InstancedVs, instancedForm: true);
        skinned = LoadForm(RaylibShaders.SkinnedVs, instancedForm: false);
        skinnedFar = LoadLit(RaylibShaders.SkinnedFarVs, instancedForm: false, RaylibShaders.FlatFs);
        // without it the far characters draw in the near form
        if (skinnedFar.Shader.Id == Rlgl.GetShaderIdDefault()) skinnedFar = skinned.General;
        else allLit.Add(skinnedFar);
        if (lit.General.Shader.Id == Rlgl.GetShaderIdDefault())
        {
            broken = true;
            h.Log.Error("the lit shader did not compile; drawing the UI only");
        }
        Shader d = LoadShaderFromMemory(RaylibShaders.DepthVs, RaylibShaders.DepthFs);
        depthMat = LoadMaterialDefault();
        depthMat.Shader = d;
        Shader di = LoadShaderFromMemory(RaylibShaders.DepthInstancedVs, RaylibShaders.DepthFs);
        di.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(di, "instanceTransform");
        depthInstMat = LoadMaterialDefault();
        depthInstMat.Shader = di;

        // our own falloffs: white (or black) everywhere, only alpha fades, so edges never darken when filtered
        blobTex = RaylibGpu.GetTexture(RadialTexture(64, EngineColor.Black, 1.6f));
        softTex = RaylibGpu.GetTexture(RadialTexture(64, EngineColor.White, 1.5f));
        glowTex = RaylibGpu.GetTexture(RadialTexture(64, EngineColor.White, 2.5f));

        shadowSize = Math.Clamp(h.Rendering.Settings.ShadowMapResolution, 256, 4096);
        shadowReady = !broken && LoadShadowMap(shadowSize, out shadowRt);
        if (!shadowReady && !broken) h.Log.Warning("shadow map unavailable; static shadows are off");
    }

    private readonly List<Rendering.Texture> ownTextures = new();

    private Rendering.Texture RadialTexture(int size, EngineColor c, float falloff)
    {
        var t = Rendering.Texture.Generate(size, size, (x, y) =>
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float d = Mathx.Saturate(MathF.Sqrt(dx * dx + dy * dy));
            return c.WithAlpha(MathF.Pow(1f - d * d * (3f - 2f * d), falloff));
        }, "Radial");
        t.Repeat = false;
        ownTextures.Add(t);   // held so the sweep does not free them
        return t;
    }

    private LitForm LoadForm(string vs, bool instancedForm)
    {
        var form = new LitForm();
        for (int textured = 1; textured >= 0; textured--)
            for (int taps = 2; taps >= 0; taps--)
            {
                var s = LoadLit(vs, instancedForm, RaylibShaders.LitFs(textured == 1, (RaylibShaders.ShadowTaps)taps));
                int i = textured * 3 + taps;
                // the general stage is loaded first; a specialised one that did not compile leaves its place to it
                if (s.Shader.Id == Rlgl.GetShaderIdDefault() && i != 5) s = form.Variants[5];
                else allLit.Add(s);
                form.Variants[i] = s;
            }
        return form;
    }

    private static LitShader LoadLit(string vs, bool instancedForm, string fs)
    {
        var s = new LitShader { Shader = LoadShaderFromMemory(vs, fs) };
        Shader sh = s.Shader;
        if (instancedForm) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        s.ShadowMap = GetShaderLocation(sh, "shadowMap");
        sh.Locs[(int)ShaderLocationIndex.MapOcclusion] = s.ShadowMap;
        s.LightDir = GetShaderLocation(sh, "lightDir");
        s.SunColor = GetShaderLocation(sh, "sunColor");
        s.AmbSky = GetShaderLocation(sh, "ambSky");
        s.AmbGround = GetShaderLocation(sh, "ambGround");
        s.CamPos = GetShaderLocation(sh, "camPos");
        s.FogColor = GetShaderLocation(sh, "fogColor");
        s.FogDensity = GetShaderLocation(sh, "fogDensity");
        s.Emissive = GetShaderLocation(sh, "emissive");
        s.Unlit = GetShaderLocation(sh, "unlit");
        s.Additive = GetShaderLocation(sh, "additive");
        s.Texel = GetShaderLocation(sh, "texel");
        s.ShadowOn = GetShaderLocation(sh, "shadowOn");
        s.ShadowStrength = GetShaderLocation(sh, "shadowStrength");
        s.LightVP = GetShaderLocation(sh, "lightVP");
        s.Bones = GetShaderLocation(sh, "bones");
        // a shadow sampler must never share unit 0 with the colour sampler, even while no map is bound
        int unit = (int)MaterialMapIndex.Occlusion;
        if (s.ShadowMap >= 0) SetShaderValue(sh, s.ShadowMap, unit, ShaderUniformDataType.Int);
        s.Material = LoadMaterialDefault();
        s.Material.Shader = sh;
        return s;
    }

    private static bool LoadShadowMap(int size, out RenderTexture2D rt)
    {
        rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(rt.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id)) return false;
        rt.Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 };
        rt.Texture = rt.Depth;
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.EnableTexture(depth);
        glTexParameteri(0x0DE1, 0x884C, 0x884E);   // TEXTURE_2D, TEXTURE_COMPARE_MODE, COMPARE_REF_TO_TEXTURE: hardware 4-tap compare
        Rlgl.DisableTexture();
        return true;
    }

    // ---- the sun's shadow map -------------------------------------------------------------------------------------

    private void UpdateShadowMap(RenderSystem rs, EngineCamera? main)
    {
        var set = rs.Settings;
        bool on = shadowReady && set.ShadowMapEnabled && main != null;
        if (!on) { shadowValid = false; return; }
        Vector3 sun = rs.SunDirection;
        Vector3 cam = main!.Transform.Position;
        float box = MathF.Max(set.ShadowBoxSize, 10f);
        bool outside = MathF.Abs(cam.X - shadowCentre.X) > box * 0.5f || MathF.Abs(cam.Z - shadowCentre.Z) > box * 0.5f;
        if (shadowValid && !outside && shadowStaticVersion == rs.StaticVersion && Vector3.DistanceSquared(sun, shadowSun) < 1e-6f) return;

        // the map covers twice the box, so the camera has at least half a box of shadow in every direction
        shadowCentre = new Vector3(MathF.Round(cam.X), 0f, MathF.Round(cam.Z));
        shadowSun = sun;
        shadowStaticVersion = rs.StaticVersion;
        shadowValid = true;
        stats.ShadowMapRenders++;

        Quaternion q = Mathx.RotationFacing(sun, MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Vector3 eye = shadowCentre - sun * 500f;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(eye), out var view);
        view *= RaylibConvert.MirrorZ;
        Matrix4x4 proj = RaylibConvert.Orthographic(box, box, 1f, 1000f);
        lightVP = view * proj;

        BeginTextureMode(shadowRt);
        ClearBackground(RlColor.White);
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(proj));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);   // cull front faces, or lit faces get acne
        // only what lies inside the map's box seen along the sun (its sides; depth is the whole city)
        Vector3 right = Vector3.Transform(Vector3.UnitX, q), up = Vector3.Transform(Vector3.UnitY, q);
        var groups = rs.Groups;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            if (g.Material.Blend != Rendering.BlendMode.Opaque || !RaylibGpu.TryGetMesh(g.Mesh, out var mesh)) continue;
            int n = 0;
            Bounds local = g.Mesh.Bounds;
            foreach (var r in g.Items)
            {
                if (!r.IsStatic || !r.CastShadows) continue;
                Matrix4x4 world = r.Transform.LocalToWorldMatrix;
                Bounds wb = local.Transformed(world);
                if (!InsideAcross(wb, shadowCentre, right, box) || !InsideAcross(wb, shadowCentre, up, box)) continue;
                Push(ref n, world);
            }
            DrawGroup(mesh, n, depthMat, depthInstMat);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndTextureMode();
    }

    /// <summary>Whether a box reaches within <paramref name="half"/> of <paramref name="centre"/> along a unit axis.</summary>
    private static bool InsideAcross(in Bounds b, Vector3 centre, Vector3 axis, float half)
    {
        float c = Vector3.Dot(b.Center - centre, axis);
        float r = MathF.Abs(axis.X) * b.Extents.X + MathF.Abs(axis.Y) * b.Extents.Y + MathF.Abs(axis.Z) * b.Extents.Z;
        return MathF.Abs(c) <= half + r;
    }

    // ---- one camera -----------------------------------------------------------------------------------------------

    /// <param name="px">Where the camera's UI-pixel rectangle lands in the target: offset (px, py) and scale ps.</param>
    private void DrawCamera(RenderSystem rs, EngineCamera cam, int targetW, int targetH, float px = 0f, float py = 0f, float ps = 1f)
    {
        var set = rs.Settings;
        Vector4 r = cam.PixelRect;
        // the sky is laid out in the camera's own UI pixels; the viewport and scissor in the target's
        int ux = (int)r.X, uy = (int)r.Y, uw = Math.Max(1, (int)r.Z), uh = Math.Max(1, (int)r.W);
        int x = (int)MathF.Round(px + r.X * ps), y = (int)MathF.Round(py + r.Y * ps);
        int w = Math.Max(1, (int)MathF.Round(r.Z * ps)), hgt = Math.Max(1, (int)MathF.Round(r.W * ps));
        bool partial = x > 0 || y > 0 || w < targetW || hgt < targetH;
        if (partial) BeginScissorMode(x, y, w, hgt);
        switch (cam.Clear)
        {
            case CameraClear.Sky:
                ClearBackground(RaylibConvert.ToRaylib(set.SkyHorizonColor));
                if (!cam.Orthographic && !SkyLast)
                {
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(px, py, 0f);
                    Rlgl.Scalef(ps, ps, 1f);
                    DrawSky(cam, set, ux, uy, uw, uh, inWorld: false);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.PopMatrix();
                }
                break;
            case CameraClear.SolidColor:
                ClearBackground(RaylibConvert.ToRaylib(cam.BackgroundColor));
                break;
            default:
                Rlgl.DrawRenderBatchActive();
                glClear(0x100);   // depth only
                break;
        }
        Rlgl.DrawRenderBatchActive();

        Matrix4x4 view = cam.WorldToCameraMatrix * RaylibConvert.MirrorZ;
        float aspect = cam.Aspect;
        Matrix4x4 proj = cam.Orthographic
            ? RaylibConvert.Orthographic(cam.ClampedOrthographicSize * aspect, cam.ClampedOrthographicSize, cam.ClampedNear, cam.ClampedFar)
            : RaylibConvert.Perspective(cam.ClampedFieldOfView, aspect, cam.ClampedNear, cam.ClampedFar);
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, targetH - y - hgt, w, hgt);
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(proj));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();

        Vector3 eye = cam.Transform.Position;
        eyePosition = eye;
        // an orthographic map view shows everyone small
        eyeFieldOfView = cam.Orthographic ? 120f : cam.ClampedFieldOfView;
        // a map seen from straight above is not hazy
        SetFrameUniforms(rs, eye, fogged: !cam.Orthographic);
        SetBlend(additive: false);
        cam.GetFrustumPlanes(planes);
        uint mask = cam.CullingMask;
        occlusionOn = !cam.Orthographic && rs.OcclusionCulling && DrawOccluders(rs, cam, eye);

        long t0 = Stopwatch.GetTimestamp();
        DrawMeshes(rs, mask, transparent: false);
        MaybeFlush(force: true);
        // after the opaque meshes, at the far plane: the depth test skips every pixel they already cover
        if (cam.Clear == CameraClear.Sky && !cam.Orthographic && SkyLast) DrawSky(cam, set, ux, uy, uw, uh, inWorld: true);
        Sync();
        long t1 = Stopwatch.GetTimestamp();
        DrawSkinned(rs, mask);
        if (set.BlobShadowsEnabled) DrawBlobs(rs, mask);
        Sync();
        long t2 = Stopwatch.GetTimestamp();
        DrawMeshes(rs, mask, transparent: true);
        DrawEffects(rs, cam, eye, mask);
        Rlgl.DrawRenderBatchActive();
        Sync();
        long t3 = Stopwatch.GetTimestamp();
        stats.MeshMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        stats.SkinnedMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        stats.EffectsMs += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;

        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.Viewport(0, 0, targetW, targetH);
        if (partial) EndScissorMode();
    }

    private readonly OcclusionBuffer occlusion = new();
    private bool occlusionOn;
    /// <summary>Occluders farther than this are not drawn into the occlusion picture (they hide little that fog has not).</summary>
    private const float OccluderRange = 400f;

    /// <summary>The occlusion picture of this camera's view; false when nothing in it occludes.</summary>
    private bool DrawOccluders(RenderSystem rs, EngineCamera cam, Vector3 eye)
    {
        var sets = rs.OccluderSpan;
        if (sets.Length == 0) return false;
        occlusion.Begin(cam.WorldToCameraMatrix, MathF.Tan(cam.ClampedFieldOfView * 0.5f * MathF.PI / 180f), cam.Aspect, cam.ClampedNear);
        float range2 = OccluderRange * OccluderRange;
        foreach (var set in sets)
        {
            if ((cam.CullingMask & (1u << (set.SceneObject.Layer & 31))) == 0) continue;
            var boxes = set.Boxes;
            for (int i = 0; i < boxes.Count; i++)
            {
                var (min, max) = boxes[i];
                var b = Bounds.FromMinMax(min, max);
                if (!EngineCamera.IsVisible(planes, b) || DistanceSq(eye, b) > range2) continue;
                occlusion.AddBox(min, max, eye);
            }
        }
        return occlusion.FacesDrawn > 0;
    }

    /// <summary>Whether a box in the view volume lies wholly behind this camera's occluders.</summary>
    private bool Occluded(in Bounds wb)
    {
        if (!occlusionOn || !occlusion.IsHidden(wb)) return false;
        stats.OccludedRenderers++;
        return true;
    }

    /// <summary>
    /// Alpha or additive blending of colour that leaves the target's alpha at 1 (plain alpha blending would lower it
    /// where effects are translucent, and a render-texture camera shown in the UI would get see-through holes).
    /// </summary>
    private static void SetBlend(bool additive)
    {
        const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, Add = 0x8006;
        Rlgl.DrawRenderBatchActive();
        if (additive) Rlgl.SetBlendFactorsSeparate(SrcAlpha, One, Zero, One, Add, Add);
        else Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    private void SetFrameUniforms(RenderSystem rs, Vector3 eye, bool fogged)
    {
        var set = rs.Settings;
        Vector3 sun = rs.SunDirection;
        EngineColor sc = rs.SunColor;
        Vector3 fog = set.FogColor.ToVector3();
        float density = set.FogEnabled && fogged ? MathF.Max(set.FogDensity, 0f) : 0f;
        // beyond this distance fog hides more than 99.6 % of a surface: it is not worth its vertices
        cullDistanceSq = density > 1e-5f ? (2.35f / density) * (2.35f / density) : float.MaxValue;
        float shadowOn = shadowValid ? 1f : 0f;
        float texel = 1f / MathF.Max(shadowSize, 1);
        Matrix4x4 lvp = RaylibConvert.ToRaylib(lightVP);
        foreach (var s in allLit)
        {
            Shader sh = s.Shader;
            SetShaderValue(sh, s.LightDir, sun, ShaderUniformDataType.Vec3);
            SetShaderValue(sh, s.SunColor, sc.ToVector3(), ShaderUniformDataType.Vec3);
            SetShaderValue(sh, s.AmbSky, rs.AmbientSkyColor.ToVector3(), ShaderUniformDataType.Vec3);
            SetShaderValue(sh, s.AmbGround, rs.AmbientGroundColor.ToVector3(), ShaderUniformDataType.Vec3);
            SetShaderValue(sh, s.CamPos, eye, ShaderUniformDataType.Vec3);
            SetShaderValue(sh, s.FogColor, fog, ShaderUniformDataType.Vec3);
            SetShaderValue(sh, s.FogDensity, density, ShaderUniformDataType.Float);
            SetShaderValue(sh, s.Texel, texel, ShaderUniformDataType.Float);
            SetShaderValue(sh, s.ShadowOn, shadowOn, ShaderUniformDataType.Float);
            SetShaderValue(sh, s.ShadowStrength, Mathx.Saturate(set.ShadowStrength), ShaderUniformDataType.Float);
            SetShaderValueMatrix(sh, s.LightVP, lvp);
            s.Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowReady ? shadowRt.Depth : default;
        }
    }

    /// <summary>Points the shared Raylib material of <paramref name="s"/> at an engine material's look.</summary>
    private void Apply(LitShader s, EngineMaterial m)
    {
        ref MaterialMap albedo = ref s.Material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = RaylibConvert.ToRaylib(m.Color);
        albedo.Texture = m.Texture != null ? RaylibGpu.GetTexture(m.Texture) : new Texture2D { Id = whiteTex, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (albedo.Texture.Id == 0) albedo.Texture.Id = whiteTex;
        SetShaderValue(s.Shader, s.Emissive, m.EmissiveColor.ToVector3(), ShaderUniformDataType.Vec3);
        SetShaderValue(s.Shader, s.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(s.Shader, s.Additive, m.Blend == Rendering.BlendMode.Additive ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The fragment stage a draw needs: the texture only if its material has one, and the shadow in the one-tap form
    /// when even its nearest point is beyond the near blur (every pixel of it would take one tap anyway).
    /// </summary>
    private LitShader Pick(LitForm form, EngineMaterial m, float nearestSq)
    {
        if (!SpecialisedShading) return form.General;
        var taps = !shadowValid || m.Unlit ? RaylibShaders.ShadowTaps.None
            : nearestSq > RaylibShaders.NearShadowDistance * RaylibShaders.NearShadowDistance ? RaylibShaders.ShadowTaps.One
            : RaylibShaders.ShadowTaps.Near;
        return form.Pick(m.Texture != null, taps);
    }

    private void Push(ref int n, in Matrix4x4 world)
    {
        if (n == instanceBuf.Length) Array.Resize(ref instanceBuf, n * 2);
        instanceBuf[n++] = RaylibConvert.ToRaylib(world);
    }

    private void DrawGroup(Raylib_cs.Mesh mesh, int n, RlMaterial single, RlMaterial many)
    {
        if (n == 0) return;
        if (n == 1) DrawMesh(mesh, single, instanceBuf[0]);
        else DrawMeshInstanced(mesh, many, instanceBuf, n);
        stats.DrawCalls++;
        drawsSinceFlush++;
        MaybeFlush();
        stats.Triangles += mesh.TriangleCount * n;
    }

    private float[] orderKeys = new float[64];
    private int[] order = new int[64];

    /// <summary>
    /// Opaque groups nearest first, so that the rasteriser's depth test rejects hidden pixels before shading them
    /// (fragment work dominates a frame on the software renderer); transparent ones far to near.
    /// </summary>
    private void DrawMeshes(RenderSystem rs, uint mask, bool transparent)
    {
        var groups = rs.Groups;
        if (orderKeys.Length < groups.Count) { orderKeys = new float[groups.Count * 2]; order = new int[groups.Count * 2]; }
        int count = 0;
        Vector3 eye = eyePosition;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            if ((g.Material.Blend != Rendering.BlendMode.Opaque) != transparent) continue;
            float nearest = float.MaxValue;
            bool backdrop = false;
            var items = g.Items;
            Bounds local = g.Mesh.Bounds;
            for (int i = 0; i < items.Count; i++)
            {
                var r = items[i];
                if (!r.Visible || (mask & (1u << (r.SceneObject.Layer & 31))) == 0) continue;
                Bounds wb = local.Transformed(r.Transform.LocalToWorldMatrix);
                if (!EngineCamera.IsVisible(planes, wb)) continue;
                float d2 = DistanceSq(eye, wb);
                if (d2 > cullDistanceSq || (occlusionOn && occlusion.IsHidden(wb))) continue;
                nearest = MathF.Min(nearest, d2);
                backdrop |= r.IsBackdrop;
            }
            if (nearest == float.MaxValue) continue;
            // backdrops after every other opaque group (a key beyond any squared distance)
            if (backdrop && !transparent) nearest += 1e12f;
            orderKeys[count] = transparent ? -nearest : nearest;
            order[count++] = gi;
        }
        Array.Sort(orderKeys, order, 0, count);

        for (int k = 0; k < count; k++)
        {
            var g = groups[order[k]];
            int n = 0;
            float nearest = float.MaxValue;
            var items = g.Items;
            Bounds local = g.Mesh.Bounds;
            for (int i = 0; i < items.Count; i++)
            {
                var r = items[i];
                if (!r.Visible || (mask & (1u << (r.SceneObject.Layer & 31))) == 0) continue;
                Matrix4x4 world = r.Transform.LocalToWorldMatrix;
                Bounds wb = local.Transformed(world);
                if (!EngineCamera.IsVisible(planes, wb)) continue;
                float d2 = DistanceSq(eye, wb);
                if (d2 > cullDistanceSq || Occluded(wb)) continue;
                nearest = MathF.Min(nearest, d2);
                Push(ref n, world);
            }
            if (n == 0 || !RaylibGpu.TryGetMesh(g.Mesh, out var mesh)) continue;
            if (g.Mesh.DrawnTriangles >= 0)
            {
                if (g.Mesh.DrawnTriangles == 0) continue;
                mesh.TriangleCount = Math.Min(mesh.TriangleCount, g.Mesh.DrawnTriangles);
            }
            stats.VisibleRenderers += n;
            var shader = Pick(n == 1 ? lit : instanced, g.Material, nearest);
            Apply(shader, g.Material);
            bool twoSided = g.Material.DoubleSided;
            if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
            if (transparent)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                if (g.Material.Blend == Rendering.BlendMode.Additive) SetBlend(additive: true);
            }
            DrawGroup(mesh, n, shader.Material, shader.Material);
            if (GroupTrace != null)
            {
                string key = $"{g.Mesh.Name} / {g.Material.Name}";
                var (draws, instances, tris) = GroupTrace.GetValueOrDefault(key);
                GroupTrace[key] = (draws + 1, instances + n, tris + (long)mesh.TriangleCount * n);
            }
            if (transparent)
            {
                Rlgl.DrawRenderBatchActive();
                if (g.Material.Blend == Rendering.BlendMode.Additive) SetBlend(additive: false);
                Rlgl.EnableDepthMask();
            }
            if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
        }
    }

    private static float DistanceSq(Vector3 p, in Bounds b)
        => Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero).LengthSquared();

    private int[] farCharacters = new int[64];

    /// <summary>
    /// The characters in one call each: the near ones first, then the far ones with their coarse mesh in the far
    /// form of the shader (one switch of program for all of them).
    /// </summary>
    private void DrawSkinned(RenderSystem rs, uint mask)
    {
        var list = rs.SkinnedRenderers;
        int far = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if ((r.Mesh == null && r.LowDetailMesh == null) || r.Material == null || (mask & (1u << (r.SceneObject.Layer & 31))) == 0) continue;
            Bounds wb = r.WorldBounds;
            if (!EngineCamera.IsVisible(planes, wb) || DistanceSq(eyePosition, wb) > cullDistanceSq || Occluded(wb)) continue;
            // the vertices are what a character costs here (the rasteriser sets up its triangles on this thread)
            var m = r.MeshAt(Vector3.DistanceSquared(eyePosition, r.Transform.Position), eyeFieldOfView);
            if (m == null) continue;
            if (m != r.Mesh)
            {
                if (far == farCharacters.Length) Array.Resize(ref farCharacters, far * 2);
                farCharacters[far++] = i;
                continue;
            }
            DrawCharacter(r, m, Pick(skinned, r.Material!, DistanceSq(eyePosition, wb)));
        }
        for (int k = 0; k < far; k++)
        {
            var r = list[farCharacters[k]];
            DrawCharacter(r, r.LowDetailMesh!, skinnedFar);
        }
    }

    private void DrawCharacter(SkinnedMeshDrawer r, Rendering.Mesh m, LitShader shader)
    {
        if (!RaylibGpu.TryGetMesh(m, out var mesh, out int slots)) return;
        // bones relative to the character, kept by the renderer while they do not move; only the bones the vertices
        // read go up, and those naming a missing bone follow the first
        int n = r.GetModelBoneMatrices(boneBuf);
        for (int b = 0; b < n; b++) boneBuf[b] = RaylibConvert.ToRaylib(boneBuf[b]);
        for (int b = n; b < slots; b++) boneBuf[b] = boneBuf[0];
        n = Math.Max(n, slots);
        Apply(shader, r.Material!);   // leaves the program bound, which the bone upload needs
        Rlgl.EnableShader(shader.Shader.Id);
        fixed (Matrix4x4* p = boneBuf) Rlgl.SetUniformMatrices(shader.Bones, p, n);
        DrawMesh(mesh, shader.Material, RaylibConvert.ToRaylib(r.Transform.LocalToWorldMatrix));
        stats.DrawCalls++;
        stats.Triangles += mesh.TriangleCount;
        stats.VisibleRenderers++;
    }

    private void DrawBlobs(RenderSystem rs, uint mask)
    {
        var list = rs.Blobs;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(blobTex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var probe = rs.GroundHeight;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if ((mask & (1u << (b.SceneObject.Layer & 31))) == 0) continue;
            var t = b.Transform;
            Vector3 p = t.PointToWorld(b.Offset);
            float ground = p.Y;
            if (probe != null) ground = probe(p) ?? p.Y;
            float above = MathF.Max(p.Y - ground, 0f);
            float fade = 1f - Mathx.Saturate(above / MathF.Max(b.FadeHeight, 0.01f));
            if (fade <= 0f) continue;
            Vector3 f = t.Forward; f.Y = 0f;
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            Vector3 rgt = new(f.Z, 0f, -f.X);
            float hx = b.Size.X * 0.5f * (1f + above * 0.1f), hz = b.Size.Y * 0.5f * (1f + above * 0.1f);
            Vector3 c = new(p.X, ground + 0.04f, p.Z);
            if (!EngineCamera.IsVisible(planes, new Bounds(c, new Vector3(MathF.Max(hx, hz), 0.1f, MathF.Max(hx, hz))))) continue;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(255, 255, 255, (byte)(Mathx.Saturate(b.Opacity * fade) * 255f));
            Corner(c - rgt * hx - f * hz, 0, 0);
            Corner(c - rgt * hx + f * hz, 0, 1);
            Corner(c + rgt * hx + f * hz, 1, 1);
            Corner(c + rgt * hx - f * hz, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        stats.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Particles, lines and lamp glows: camera-facing quads in two batches (blended, then additive).</summary>
    private void DrawEffects(RenderSystem rs, EngineCamera cam, Vector3 eye, uint mask)
    {
        Quaternion q = cam.Transform.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q), up = Vector3.Transform(Vector3.UnitY, q);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            if (additive) SetBlend(additive: true);
            var systems = rs.ParticleSystems;
            Rlgl.SetTexture(softTex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int s = 0; s < systems.Count; s++)
            {
                var ps = systems[s];
                if (ps.Additive != additive || (mask & (1u << (ps.SceneObject.Layer & 31))) == 0) continue;
                var parts = ps.Particles;
                for (int i = 0; i < parts.Length; i++)
                {
                    ref readonly Particle p = ref parts[i];
                    float size = ps.SizeOf(p) * 0.5f;
                    if (size <= 0f) continue;
                    var col = ps.ColorOf(p);
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(EngineColor.Byte(col.R), EngineColor.Byte(col.G), EngineColor.Byte(col.B), EngineColor.Byte(col.A));
                    Vector3 rr = right * size, uu = up * size;
                    Corner(p.Position - rr - uu, 0, 1);
                    Corner(p.Position - rr + uu, 0, 0);
                    Corner(p.Position + rr + uu, 1, 0);
                    Corner(p.Position + rr - uu, 1, 1);
                    stats.Particles++;
                }
            }
            Rlgl.End();

            if (additive)
            {
                Rlgl.SetTexture(glowTex.Id);
                Rlgl.Begin(DrawMode.Quads);
                var lamps = rs.Lamps;
                for (int i = 0; i < lamps.Count; i++)
                {
                    var l = lamps[i];
                    float k = MathF.Max(l.Intensity, 0f);
                    if (k <= 0f || (mask & (1u << (l.SceneObject.Layer & 31))) == 0) continue;
                    Vector3 c = l.GlowPosition;
                    float size = l.GlowSize * 0.5f * MathF.Sqrt(k);
                    var col = l.Color * MathF.Min(k, 1f);
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(EngineColor.Byte(col.R), EngineColor.Byte(col.G), EngineColor.Byte(col.B), 255);
                    Vector3 rr = right * size, uu = up * size;
                    Vector3 toward = Vector3.Normalize(eye - c) * MathF.Min(size, 0.5f);   // lift the sprite out of its lamp's housing
                    Corner(c + toward - rr - uu, 0, 1);
                    Corner(c + toward - rr + uu, 0, 0);
                    Corner(c + toward + rr + uu, 1, 0);
                    Corner(c + toward + rr - uu, 1, 1);
                }
                Rlgl.End();
            }

            Rlgl.SetTexture(whiteTex);
            Rlgl.Begin(DrawMode.Quads);
            var lines = rs.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                if (line.Additive != additive || (mask & (1u << (line.SceneObject.Layer & 31))) == 0) continue;
                int n = line.BuildStrip(eye, lineBuf);
                for (int v = 0; v + 3 < n; v += 4)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    for (int k = 0; k < 4; k++)
                    {
                        var lv = lineBuf[v + k];
                        Rlgl.Color4ub(EngineColor.Byte(lv.Color.R), EngineColor.Byte(lv.Color.G), EngineColor.Byte(lv.Color.B), EngineColor.Byte(lv.Color.A));
                        Corner(lv.Position, lv.U, lv.V);
                    }
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            stats.DrawCalls += 2;
            if (additive) SetBlend(additive: false);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The sky as horizontal bands between elevation stops, placed by projecting directions at those elevations
    /// (ignores camera roll, which the game's cameras hardly use).
    /// </summary>
    /// <summary>Draws the sky after the opaque meshes (true) or as a backdrop before them (false); a switch for the benchmark.</summary>
    internal static bool SkyLast = true;

    private void DrawSky(EngineCamera cam, SceneAtmosphere set, int x, int y, int w, int h, bool inWorld)
    {
        Vector3 f = cam.Transform.Forward;
        Vector3 flat = new(f.X, 0f, f.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        Vector3 eye = cam.Transform.Position;
        EngineColor top = set.SkyTopColor, hor = set.SkyHorizonColor, bottom = set.SkyBottomColor;
        Span<float> elev = [-90f, -8f, 0f, 6f, 22f, 90f];
        Span<EngineColor> cols = [bottom, EngineColor.Lerp(hor, bottom, 0.6f), hor, EngineColor.Lerp(hor, top, 0.35f), EngineColor.Lerp(hor, top, 0.8f), top];
        Span<float> ys = stackalloc float[6];
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Mathx.Rad2Deg;
        for (int i = 0; i < elev.Length; i++)
        {
            // directions more than ~80° from the view project badly: clamp them just past the screen edge
            float e = Math.Clamp(elev[i], pitch - 80f, pitch + 80f);
            float a = e * Mathx.Deg2Rad;
            Vector3 d = flat * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
            Vector3 sp = cam.ToScreen(eye + d * 100f);
            ys[i] = sp.Z > 0f ? sp.Y : (elev[i] > pitch ? -1e4f : 1e4f);
        }
        float depth = cam.ClampedFar * 0.98f;
        if (inWorld)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(whiteTex);
            Rlgl.Begin(DrawMode.Quads);
        }
        for (int i = 0; i + 1 < elev.Length; i++)
        {
            float y0 = MathF.Max(ys[i + 1], y), y1 = MathF.Min(ys[i], y + h);   // higher elevation is higher on screen
            if (y1 <= y0) continue;
            // the colours at the visible ends of this band
            float span = ys[i] - ys[i + 1];
            float t0 = span > 0f ? (ys[i] - y0) / span : 0f, t1 = span > 0f ? (ys[i] - y1) / span : 0f;
            RlColor cTop = RaylibConvert.ToRaylib(EngineColor.Lerp(cols[i], cols[i + 1], t0)), cBot = RaylibConvert.ToRaylib(EngineColor.Lerp(cols[i], cols[i + 1], t1));
            if (!inWorld)
            {
                DrawRectangleGradientV(x, (int)MathF.Floor(y0), w, (int)MathF.Ceiling(y1 - y0) + 1, cTop, cBot);
                continue;
            }
            float yb = y1 + 1f;   // overlap a pixel so no seam shows between bands
            Rlgl.Color4ub(cTop.R, cTop.G, cTop.B, 255); SkyCorner(cam, x, y0, depth); SkyCorner(cam, x + w, y0, depth);
            Rlgl.Color4ub(cBot.R, cBot.G, cBot.B, 255); SkyCorner(cam, x + w, yb, depth); SkyCorner(cam, x, yb, depth);
        }
        if (inWorld)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            stats.DrawCalls++;
        }
    }

    private static void SkyCorner(EngineCamera cam, float sx, float sy, float depth)
    {
        Vector3 p = cam.FromScreen(new Vector3(sx, sy, depth));
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (!initialised) return;
        RaylibGpu.ReleaseAll();
        UnloadRenderTexture(frame);
        if (shadowReady) { Rlgl.UnloadFramebuffer(shadowRt.Id); Rlgl.UnloadTexture(shadowRt.Depth.Id); }
        foreach (var ls in allLit) UnloadShader(ls.Shader);
        allLit.Clear();
        UnloadShader(depthMat.Shader);
        UnloadShader(depthInstMat.Shader);
        initialised = false;
    }
}
