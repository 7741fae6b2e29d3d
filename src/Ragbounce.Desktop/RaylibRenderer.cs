// RaylibRenderer: draws the engine's render data into the raylib window: lit meshes nearest first,
// the sky behind them, blob shadows, see-through meshes back to front, line strips, particles, then
// every UI canvas.
//
// Notes:
//   The order is for Mesa's software rasteriser, where shading pixels is most of a frame: opaque
//   meshes near to far and the sky last at the far plane, so hidden pixels fail the depth test before
//   they are shaded; meshes whose box is outside the camera's frustum are not sent at all. Even a pixel
//   that fails the depth test is rasterised and tested, so the sky is cut (by the scissor) to the rows
//   that opaque flat quads seen across the whole width (a backdrop wall, a ground's top) leave open
//   (ScreenCover), a mesh wholly behind such a quad within the band it covers is not sent at all, and an
//   opaque custom mesh that is a closed surface has its far side culled.
//   Meshes are drawn through rlgl directly rather than raylib's DrawMesh: the program, its colour and
//   the texture stay bound from one mesh to the next and a uniform is set only when its value changes.
//   The camera's matrices come from the engine's Camera (the same ones its projections use) and are
//   handed to rlgl directly, so what is drawn and what WorldToScreenPoint says agree. Camera space has
//   +X to the right of the picture, which reverses the on-screen winding of the primitive meshes
//   (wound counter-clockwise from outside, as raylib's); the front face is therefore the one culled.
//   A shader program is compiled per case (press, unlit, textured, fogged) the first time a material
//   needs it; a draw whose box is wholly nearer than the fog's start takes the case without fog (FogReach).
//   GPU copies of custom meshes and textures are made once and refreshed only when their Version grows.
//   The frame allocates nothing: the draw lists, sort keys and label buffers are all reused.
//   Draw leaves the frame open; the window host presents it (Present) after the engine's frame.
//   The house ads and the audio ad's button are drawn last, over every canvas (HouseAdView).
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using EColor = Ragbounce.Engine.Color;
using EMesh = Ragbounce.Engine.Mesh;
using EMaterial = Ragbounce.Engine.Material;
using ETexture = Ragbounce.Engine.Texture;
using EImage = Ragbounce.Engine.Image;
using Ragbounce.Engine;
using RColor = Raylib_cs.Color;
using Transform = Ragbounce.Engine.Transform;

namespace Ragbounce.Desktop;

/// <summary>The raylib implementation of the engine's render backend.</summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    const int CullFront = 0, CullBack = 1;

    sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version = -1, Topology = -1;
        public bool Press;
        // +1: a closed surface wound counter-clockwise seen from outside (as the primitives), −1 wound the
        // other way, 0: open or not consistently wound, so both of its sides can show.
        public int Closed;
    }

    sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        // Every pixel fully opaque (a surface drawn with it hides what is behind it).
        public bool Opaque;
    }

    sealed class LabelBuffer
    {
        public byte* Bytes;
        public int Capacity, Version = -1, LastFrame;
        public float MeasuredSize = -1;
        public Vector2 Measured;
    }

    sealed class ShaderSet
    {
        public Shader Shader;
        public int LightDir, LightColor, SkyAmbient, GroundAmbient, ViewPos, FogColor, FogPlane, Emission, TexTransform, PressWeight;
        public int UniformFrame = -1;
        // What the per-draw uniforms hold now (a program keeps its values), so unchanged ones are not set again.
        public Vector4 LastTexTransform = new(float.NaN), LastEmission = new(float.NaN), LastColor = new(float.NaN);
        public float LastPress = float.NaN;
    }

    readonly FontLibrary fonts = new();
    readonly Dictionary<EMesh, GpuMesh> meshes = new(64);
    // The copies of meshes drawn together (Mesh.DrawnTogether), by mesh and material, and those this frame has.
    readonly Dictionary<(EMesh, EMaterial), MeshGather> gathers = new();
    readonly List<MeshGather> gathered = new();
    readonly Dictionary<ETexture, GpuTexture> textures = new(32);
    readonly Dictionary<Text, LabelBuffer> labels = new(64);
    readonly List<Text> staleLabels = new(16);
    readonly List<MeshRenderer> opaque = new(512), transparent = new(128), casters = new(64), receivers = new(128);
    readonly List<LineStrip> lines = new(32);
    readonly List<ParticleEffect> effects = new(64);
    readonly HouseAdView adView = new();
    float[] sortKeys = new float[128], opaqueKeys = new float[512];
    int[] opaqueIndex = new int[512];
    int[] sortIndex = new int[128];
    // The receivers' world boxes of this frame, worked out once for all the casters (DrawShadows).
    Vector3[] receiverMin = new Vector3[128], receiverMax = new Vector3[128];
    // The programs by case: index bit 0 press, bit 1 unlit, bit 2 textured, bit 3 fogged; compiled on first use.
    readonly ShaderSet?[] programs = new ShaderSet?[16];
    Camera? frameCamera;
    Raylib_cs.Mesh cube, sphere, cylinder, capsule, plane;
    // Raylib's default material, for the warm-up's draws ahead of the first frame (frames bind programs themselves).
    Raylib_cs.Material material;
    Texture2D white, softDisc;
    bool loaded;
    int frame;
    Vector3 viewPos, camRight, camUp;
    Matrix4x4 viewProjection;
    // This frame's fog line as a plane in the world (FogReach), and whether the renderer being drawn reaches it.
    Vector4 fogPlane;
    bool fogged;
    // The bands at the top of the picture (down to this clip-space height) and at its bottom (up to this
    // one) that opaque flat quads of this frame's opaque pass cover; 1 and −1 when none do.
    float coveredTop, coveredBottom;
    // The quads of this frame's opaque pass that cover a band, for leaving out what lies wholly behind them.
    readonly ScreenCover.Face[] covers = new ScreenCover.Face[8];
    int coverCount;
    bool drawingOpaque;
    // What the mesh draws left bound (DrawMesh) and how often they switched in this frame.
    ShaderSet? boundProgram;
    uint boundTexture;
    bool textOn;
    int programSwitches, textureBinds;
    Frustum frustum;
    int screenW, screenH;
    Rectangle clip;

    /// <summary>Set to a PNG path to save the next finished frame there.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Where the UI font came from.</summary>
    public string FontSource => fonts.Source;

    /// <summary>Whether the font's glyphs are rasterised (its first use will not wait for its thread).</summary>
    public bool FontRasterised => fonts.GlyphsReady;

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers left out of the last frame because they were out of the camera's view.</summary>
    public int Culled { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame.</summary>
    public int Triangles { get; private set; }

    // Make the GPU resources; the window must be open.
    public void Load()
    {
        if (loaded) return;
        // The font's glyphs are rasterised on a pool thread meanwhile; its texture is made at its first use.
        fonts.BeginLoad(LargestLetters());
        material = Raylib.LoadMaterialDefault();
        material.Shader = Program(false, false, false, true).Shader;
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Upload(PrimitiveGeometry.Sphere(0.5f, 14, 20));
        cylinder = Upload(PrimitiveGeometry.Cylinder(0.5f, 1f, 24));
        capsule = Upload(PrimitiveGeometry.Capsule(0.5f, 0.5f, 7, 20));
        plane = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        softDisc = Upload(ETexture.CreateSoftDisc(64, 0.15f)).Texture;
        StartupProfile.Mark("shaders");
        loaded = true;
    }

    /// <summary>The tallest UI letters the design has, in reference units (the big height read-out).</summary>
    const float TallestLetters = 150f;

    // The tallest letters the UI can draw on the window's monitor, in pixels: the portrait layout fitted
    // to the whole monitor (a full-screen window), times the monitor's pixel density.
    static float LargestLetters()
    {
        int m = Raylib.GetCurrentMonitor();
        var w = Math.Max(Raylib.GetMonitorWidth(m), Raylib.GetRenderWidth());
        var h = Math.Max(Raylib.GetMonitorHeight(m), Raylib.GetRenderHeight());
        var dpi = Raylib.GetWindowScaleDPI();
        float density = MathF.Max(1f, MathF.Max(dpi.X, dpi.Y));
        return TallestLetters * Canvas.ComputeFitScale(new Vector2(w, h), new Vector2(1080f, 1920f)) * density;
    }

    // Hand an indexed shape to the GPU (raylib frees the arrays with the mesh, so they come from the C heap).
    static Raylib_cs.Mesh Upload(PrimitiveGeometry g)
    {
        int n = g.Positions.Length;
        var rm = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = g.TriangleCount,
            Vertices = (float*)NativeMemory.Alloc((nuint)(n * 12)),
            TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 8)),
            Normals = (float*)NativeMemory.Alloc((nuint)(n * 12)),
            Indices = (ushort*)NativeMemory.Alloc((nuint)(g.Indices.Length * 2)),
        };
        for (int i = 0; i < n; i++)
        {
            rm.Vertices[i * 3] = g.Positions[i].X;
            rm.Vertices[i * 3 + 1] = g.Positions[i].Y;
            rm.Vertices[i * 3 + 2] = g.Positions[i].Z;
            rm.Normals[i * 3] = g.Normals[i].X;
            rm.Normals[i * 3 + 1] = g.Normals[i].Y;
            rm.Normals[i * 3 + 2] = g.Normals[i].Z;
            rm.TexCoords[i * 2] = g.UV[i].X;
            rm.TexCoords[i * 2 + 1] = g.UV[i].Y;
        }
        for (int i = 0; i < g.Indices.Length; i++) rm.Indices[i] = g.Indices[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    // The program for a case, compiled the first time it is asked for.
    ShaderSet Program(bool press, bool unlit, bool textured, bool fog) => Program((press ? 1 : 0) | (unlit ? 2 : 0) | (textured ? 4 : 0) | (fog ? 8 : 0));

    // The program for a case by its index.
    ShaderSet Program(int i) => programs[i] ??= LoadShader((i & 1) != 0, (i & 2) != 0, (i & 4) != 0, (i & 8) != 0);

    // Compile one program and look up its uniforms.
    static ShaderSet LoadShader(bool press, bool unlit, bool textured, bool fog)
    {
        var s = Raylib.LoadShaderFromMemory(LitShader.Vertex(press), LitShader.Fragment(unlit, textured, fog));
        var set = new ShaderSet { Shader = s };
        set.LightDir = Raylib.GetShaderLocation(s, "lightDir");
        set.LightColor = Raylib.GetShaderLocation(s, "lightColor");
        set.SkyAmbient = Raylib.GetShaderLocation(s, "skyAmbient");
        set.GroundAmbient = Raylib.GetShaderLocation(s, "groundAmbient");
        set.ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        set.FogColor = Raylib.GetShaderLocation(s, "fogColor");
        set.FogPlane = Raylib.GetShaderLocation(s, "fogPlane");
        set.Emission = Raylib.GetShaderLocation(s, "emission");
        set.TexTransform = Raylib.GetShaderLocation(s, "texTransform");
        set.PressWeight = press ? Raylib.GetShaderLocation(s, "pressWeight") : -1;
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(s, "matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(s, "matNormal");
        if (press) s.Locs[(int)ShaderLocationIndex.VertexTangent] = Raylib.GetShaderLocationAttrib(s, "vertexTangent");
        return set;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!loaded) return;
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m.Mesh);
        meshes.Clear();
        foreach (var g in gathers.Values)
            if (g.Room > 0) Raylib.UnloadMesh(g.Buffer);
        gathers.Clear();
        gathered.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
        foreach (var l in labels.Values) NativeMemory.Free(l.Bytes);
        labels.Clear();
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(capsule);
        Raylib.UnloadMesh(plane);
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } p) Raylib.UnloadShader(p.Shader);
            programs[i] = null;
        }
        fonts.Dispose();
        adView.Dispose();
        loaded = false;
    }

    /// <inheritdoc/>
    public void Draw(EngineLoop engine)
    {
        if (!loaded) return;
        frame++;
        screenW = Raylib.GetRenderWidth();
        screenH = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        var camera = Camera.Main;
        var top = camera?.Background ?? new EColor(0.3f, 0.3f, 0.35f);
        var horizon = camera?.Horizon ?? top;
        Raylib.ClearBackground(ToRl(top));
        bool world = camera != null && camera.IsActiveAndEnabled;
        // With a world to draw, the sky goes in behind it once the opaque meshes are down (DrawWorld).
        if (!world) DrawSky(top, horizon);
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        programSwitches = 0;
        textureBinds = 0;
        var profile = WindowProfile.Current;
        profile?.Begin(WindowProfile.Phase.Collect);
        Collect(engine);
        profile?.End(WindowProfile.Phase.Collect);
        profile?.Begin(WindowProfile.Phase.World);
        if (world) DrawWorld(camera!, top, horizon);
        Rlgl.DrawRenderBatchActive();
        profile?.End(WindowProfile.Phase.World);
        profile?.Count(DrawCalls, Triangles, programSwitches, textureBinds);
        profile?.Begin(WindowProfile.Phase.UI);
        DrawUI(engine.Pointer);
        adView.Draw(fonts.Font, fonts.Text, screenW, screenH, Raylib.GetTime());
        Rlgl.DrawRenderBatchActive();
        EndPass(profile, WindowProfile.Phase.UI);
        ForgetStaleLabels();
        if (CapturePath != null)
        {
            Capture(CapturePath);
            CapturePath = null;
        }
    }

    // Finish the frame: swap buffers (the host paces frames itself).
    public void Present() => Raylib.EndDrawing();

    // Save what has been drawn so far in this frame as a PNG.
    void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!Raylib.ExportImage(img, path)) Log.Warning("screenshot could not be written to " + path);
        Raylib.UnloadImage(img);
    }

    // ---------------------------------------------------------------- scene walk

    // Sort every drawable of the live scenes into this frame's lists.
    void Collect(EngineLoop engine)
    {
        opaque.Clear();
        transparent.Clear();
        casters.Clear();
        receivers.Clear();
        lines.Clear();
        effects.Clear();
        CollectScene(engine.Scenes.KeptScene);
        if (engine.Scenes.ActiveScene != null) CollectScene(engine.Scenes.ActiveScene);
    }

    // Collect the drawables below every root of a scene.
    void CollectScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i]);
    }

    // Collect the drawables of an active object and its children.
    void CollectObject(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer r:
                    var m = r.SharedMaterial;
                    if (m != null && m.IsTransparent) transparent.Add(r);
                    else opaque.Add(r);
                    if (r.CastsShadow) casters.Add(r);
                    if (r.ReceivesShadow) receivers.Add(r);
                    break;
                case LineStrip l:
                    lines.Add(l);
                    break;
                case ParticleEffect p:
                    if (p.ParticleCount > 0) effects.Add(p);
                    break;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectObject(t.GetChild(i).SceneObject);
    }

    // ---------------------------------------------------------------- world

    // Draw the 3D scene from the camera: opaque meshes, shadows, see-through meshes, lines, particles.
    void DrawWorld(Camera camera, EColor top, EColor horizon)
    {
        var view = camera.WorldToCameraMatrix();
        var proj = camera.ProjectionMatrix();
        viewPos = camera.Transform.Position;
        camRight = camera.Transform.Right;
        camUp = camera.Transform.Up;
        viewProjection = view * proj;
        frustum = new Frustum(viewProjection);
        float fogStart = Lighting.FogStart, fogEnd = MathF.Max(Lighting.FogStart + 1f, MathF.Min(Lighting.FogEnd, camera.FarClip));
        fogPlane = FogReach.Plane(view, fogStart, fogEnd);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();

        frameCamera = camera;

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        var profile = WindowProfile.Current;
        profile?.Begin(WindowProfile.Phase.Opaque);
        coveredTop = 1f;
        coveredBottom = -1f;
        coverCount = 0;
        drawingOpaque = true;
        DrawOpaque();
        drawingOpaque = false;
        EndMeshes();
        EndPass(profile, WindowProfile.Phase.Opaque);

        profile?.Begin(WindowProfile.Phase.Sky);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // The sky at the far plane, after the opaque meshes: where they cover it, its pixels fail the
        // depth test and are never shaded (drawn first, it was a full screen of pixels painted over).
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Where a backdrop already fills the picture (the game's sky wall over the top of it, the ground
        // under the bottom) the sky's pixels would only be tested against the depth buffer and fail: the
        // sky is cut to the rest.
        if (coveredTop > coveredBottom) DrawSky(top, horizon, coveredTop, coveredBottom);
        EndPass(profile, WindowProfile.Phase.Sky);
        profile?.Begin(WindowProfile.Phase.Blended);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        DrawShadows();
        DrawTransparent();
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < lines.Count; i++) DrawLine(lines[i]);
        for (int i = 0; i < effects.Count; i++) DrawParticles(effects[i]);
        Rlgl.DrawRenderBatchActive();
        EndPass(profile, WindowProfile.Phase.Blended);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    // Draw the sky over the whole screen (nothing else drawn yet): top colour at the top, horizon at the bottom.
    void DrawSky(EColor top, EColor horizon)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        DrawSkyQuad(top, horizon, 0f);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // The sky at the far plane between two clip-space heights: the whole quad, its pixels outside cut off
    // by the scissor (with a row to spare each side), so the gradient is the same as drawn whole.
    void DrawSky(EColor top, EColor horizon, float below, float above)
    {
        int firstRow = Math.Clamp((int)MathF.Floor((1f - below) * 0.5f * screenH) - 1, 0, screenH);
        int endRow = Math.Clamp((int)MathF.Ceiling((1f - above) * 0.5f * screenH) + 1, 0, screenH);
        if (endRow <= firstRow) return;
        bool cut = firstRow > 0 || endRow < screenH;
        if (cut) Raylib.BeginScissorMode(0, firstRow, screenW, endRow - firstRow);
        DrawSkyQuad(top, horizon, 1f);
        if (cut) Raylib.EndScissorMode();
    }

    // The sky's gradient as one quad over the screen at a depth in clip space (identity matrices set).
    static void DrawSkyQuad(EColor top, EColor horizon, float depth)
    {
        // An opaque sky is drawn without blending: no read of what is under it, for every pixel.
        bool opaqueSky = top.A >= 1f && horizon.A >= 1f;
        if (opaqueSky) Rlgl.DisableColorBlend();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Color4(top); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1f, 1f, depth);
        Color4(horizon); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1f, -1f, depth);
        Color4(horizon); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1f, -1f, depth);
        Color4(top); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1f, 1f, depth);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (opaqueSky) Rlgl.EnableColorBlend();
    }

    // Hand the light, the fog and the eye position to a program.
    void SetFrameUniforms(ShaderSet s, Camera camera)
    {
        var sh = s.Shader;
        var dir = Vector3.Normalize(Lighting.Direction);
        SetVec3(sh, s.LightDir, dir);
        SetVec3(sh, s.LightColor, Vec3(Lighting.LightColor));
        SetVec3(sh, s.SkyAmbient, Vec3(Lighting.SkyAmbient));
        SetVec3(sh, s.GroundAmbient, Vec3(Lighting.GroundAmbient));
        SetVec3(sh, s.ViewPos, viewPos);
        SetVec3(sh, s.FogColor, Vec3(camera.Horizon));
        // The fog's line from its start (0) to its end (1) depth, as a plane the vertex stage evaluates.
        var plane = fogPlane;
        Raylib.SetShaderValue(sh, s.FogPlane, &plane, ShaderUniformDataType.Vec4);
    }

    // Draw the opaque meshes from the nearest to the farthest: what is hidden behind a near surface
    // then fails the depth test before its pixels are shaded, and on a software rasteriser the shading
    // is most of the frame (the sky bands behind the whole stage would otherwise be shaded in full).
    void DrawOpaque()
    {
        int n = opaque.Count;
        if (opaqueKeys.Length < n)
        {
            opaqueKeys = new float[n * 2];
            opaqueIndex = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            opaqueKeys[i] = Vector3.DistanceSquared(opaque[i].Transform.Position, viewPos);
            opaqueIndex[i] = i;
        }
        Array.Sort(opaqueKeys, opaqueIndex, 0, n);
        for (int i = 0; i < n; i++) DrawRenderer(opaque[opaqueIndex[i]]);
        DrawGathered();
    }

    // Keep a copy of a mesh drawn together for the end of the opaque pass (MeshGather).
    void Gather(EMesh mesh, EMaterial m, in Matrix4x4 world)
    {
        if (!gathers.TryGetValue((mesh, m), out var g))
        {
            g = new MeshGather(mesh, m);
            gathers[(mesh, m)] = g;
        }
        if (g.Count == 0) gathered.Add(g);
        g.Add(world, fogged);
    }

    // Draw the copies gathered in this frame's opaque pass, each mesh's in one draw (a lone copy as it is).
    void DrawGathered()
    {
        for (int k = 0; k < gathered.Count; k++)
        {
            var g = gathered[k];
            fogged = g.Fogged;
            bool open = meshes[g.Mesh].Closed == 0;
            if (open) Rlgl.DisableBackfaceCulling();
            if (g.Count == 1) DrawMesh(meshes[g.Mesh].Mesh, false, g.Material, g.World(0), 0);
            else
            {
                var old = g.Buffer;
                bool had = g.Room > 0;
                if (g.MakeRoom(g.Count))
                {
                    if (had) Raylib.UnloadMesh(old);
                    Raylib.UploadMesh(ref g.Buffer, true);
                }
                int vc = g.Mesh.Vertices.Length, tris = g.Mesh.Triangles.Length / 3;
                for (int first = 0; first < g.Count; first += g.Room)
                {
                    int n = Math.Min(g.Room, g.Count - first);
                    for (int c = 0; c < n; c++) MeshGather.Place(g.Mesh, g.World(first + c), new Span<float>(g.Buffer.Vertices + c * vc * 3, vc * 3), new Span<float>(g.Buffer.Normals + c * vc * 3, vc * 3));
                    Raylib.UpdateMeshBuffer(g.Buffer, 0, g.Buffer.Vertices, n * vc * 12, 0);
                    Raylib.UpdateMeshBuffer(g.Buffer, 2, g.Buffer.Normals, n * vc * 12, 0);
                    var drawn = g.Buffer;
                    drawn.TriangleCount = n * tris;
                    DrawMesh(drawn, false, g.Material, Matrix4x4.Identity, 0);
                }
            }
            if (open) Rlgl.EnableBackfaceCulling();
            g.Clear();
        }
        gathered.Clear();
    }

    // Draw the see-through meshes from the farthest to the nearest.
    void DrawTransparent()
    {
        int n = transparent.Count;
        if (n == 0) return;
        if (sortKeys.Length < n)
        {
            sortKeys = new float[n * 2];
            sortIndex = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            // Farthest first: negative squared distance sorts ascending into back-to-front order.
            sortKeys[i] = -Vector3.DistanceSquared(transparent[i].Transform.Position, viewPos);
            sortIndex[i] = i;
        }
        Array.Sort(sortKeys, sortIndex, 0, n);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        for (int i = 0; i < n; i++) DrawRenderer(transparent[sortIndex[i]]);
        EndMeshes();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    // Draw one renderer's custom mesh or primitive shape.
    void DrawRenderer(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        // Most of a stage is out of the picture at any time; what cannot reach it is not sent at all.
        r.GetLocalBounds(out var lmin, out var lmax);
        if (!frustum.Intersects(lmin, lmax, world))
        {
            Culled++;
            return;
        }
        // Wholly behind the near ground (or another wide opaque quad) where it covers the picture.
        if (ScreenCover.Hides(covers.AsSpan(0, coverCount), lmin, lmax, world, viewProjection))
        {
            Culled++;
            return;
        }
        fogged = FogReach.Reaches(lmin, lmax, world, fogPlane);
        var m = r.SharedMaterial;
        if (r.Mesh != null)
        {
            var gpu = Prepare(r.Mesh);
            if (gpu == null) return;
            // Copies drawn together go into one world-space buffer, which keeps a closed mesh's winding only
            // when the copy's matrix does not mirror it; an open mesh shows both sides either way.
            if (drawingOpaque && r.Mesh.DrawnTogether && m != null && !gpu.Press && (gpu.Closed == 0 || (gpu.Closed > 0 && world.GetDeterminant() > 0f)))
            {
                Gather(r.Mesh, m, world);
                return;
            }
            if (drawingOpaque && gpu.Closed != 0)
            {
                // An opaque closed surface hides its own inside: the faces turned away are culled (which
                // ones depends on its winding, reversed by a mirroring matrix).
                bool outward = gpu.Closed > 0 == world.GetDeterminant() > 0f;
                if (!outward) Rlgl.SetCullFace(CullBack);
                DrawMesh(gpu.Mesh, gpu.Press, m, world, r.PressWeight / 100f);
                if (!outward) Rlgl.SetCullFace(CullFront);
            }
            else
            {
                // Custom surfaces are often open sheets: draw both sides.
                Rlgl.DisableBackfaceCulling();
                DrawMesh(gpu.Mesh, gpu.Press, m, world, r.PressWeight / 100f);
                Rlgl.EnableBackfaceCulling();
            }
            if (drawingOpaque && coveredTop > coveredBottom && r.Mesh.Vertices.Length == 4 && r.Mesh.Triangles.Length == 6 && HidesBehind(m))
                CoverWithQuad(r.Mesh, world);
            return;
        }
        switch (r.Shape)
        {
            case PrimitiveShape.Cube:
                DrawMesh(cube, false, m, world, 0);
                if (drawingOpaque && coveredTop > coveredBottom && HidesBehind(m)) CoverWithBox(r, world);
                break;
            case PrimitiveShape.Sphere: DrawMesh(sphere, false, m, world, 0); break;
            case PrimitiveShape.Cylinder: DrawMesh(cylinder, false, m, world, 0); break;
            case PrimitiveShape.Capsule: DrawMesh(capsule, false, m, world, 0); break;
            case PrimitiveShape.Plane: DrawMesh(plane, false, m, world, 0); break;
            case PrimitiveShape.Quad:
                Rlgl.DisableBackfaceCulling();
                DrawMesh(plane, false, m, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateRotationX(-MathF.PI / 2f) * world, 0);
                Rlgl.EnableBackfaceCulling();
                break;
        }
    }

    // Draw a GPU mesh with a material at a world matrix (row-vector convention). A run of meshes sharing
    // a look costs their matrices and the draw itself (raylib's DrawMesh binds and unbinds the program,
    // the texture and every map's sampler around each mesh); EndMeshes unbinds after the run.
    void DrawMesh(Raylib_cs.Mesh mesh, bool pressMesh, EMaterial? m, Matrix4x4 world, float press)
    {
        var color = m?.Color ?? EColor.White;
        var tex = m?.MainTexture;
        var set = Program(pressMesh, m != null && m.Unlit, tex != null, fogged);
        var sh = set.Shader;
        if (set.UniformFrame != frame && frameCamera != null)
        {
            // raylib's SetShaderValue binds the program it sets.
            SetFrameUniforms(set, frameCamera);
            set.UniformFrame = frame;
            boundProgram = null;
        }
        if (boundProgram != set)
        {
            Rlgl.EnableShader(sh.Id);
            boundProgram = set;
            programSwitches++;
        }
        var c4 = new Vector4(B(color.R) / 255f, B(color.G) / 255f, B(color.B) / 255f, B(color.A) / 255f);
        if (c4 != set.LastColor)
        {
            Rlgl.SetUniform(sh.Locs[(int)ShaderLocationIndex.ColorDiffuse], &c4, (int)ShaderUniformDataType.Vec4, 1);
            set.LastColor = c4;
        }
        uint texId = tex != null ? Upload(tex).Texture.Id : white.Id;
        if (texId != boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texId);
            boundTexture = texId;
            textureBinds++;
        }
        var off = m?.MainTextureOffset ?? Vector2.Zero;
        var scale = m?.MainTextureScale ?? Vector2.One;
        var tt = new Vector4(off.X, off.Y, scale.X, scale.Y);
        if (tt != set.LastTexTransform)
        {
            Rlgl.SetUniform(set.TexTransform, &tt, (int)ShaderUniformDataType.Vec4, 1);
            set.LastTexTransform = tt;
        }
        var em = m?.Emission ?? EColor.Clear;
        // The fourth component carries the outline's darkness (LitShader).
        var e4 = new Vector4(em.R * em.A, em.G * em.A, em.B * em.A, m?.Outline ?? 0f);
        if (e4 != set.LastEmission)
        {
            Rlgl.SetUniform(set.Emission, &e4, (int)ShaderUniformDataType.Vec4, 1);
            set.LastEmission = e4;
        }
        if (set.PressWeight >= 0 && press != set.LastPress)
        {
            Rlgl.SetUniform(set.PressWeight, &press, (int)ShaderUniformDataType.Float, 1);
            set.LastPress = press;
        }
        // GL takes column vectors: the transposes of the row-vector matrices, and the normal matrix is
        // the inverse transpose of the model's.
        Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(world));
        Matrix4x4.Invert(world, out var inverse);
        Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixNormal], inverse);
        Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(world * viewProjection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    // ---------------------------------------------------------------- ahead of the first frame

    // The programs warmed ahead (Program's index), most used first: lit, then the fogged unlit and unlit
    // textured of the backdrop and the fogged lit of its props, lit textured, unlit, unlit textured, the
    // pads' press, the fogged lit textured of the windows, then the rest.
    static readonly int[] WarmOrder = [0, 10, 14, 8, 4, 2, 6, 1, 12, 5, 3, 7, 9, 11, 13, 15];

    // Steps of the warm-up: each program drawn opaque, then see-through; then the sky, the shadows, the
    // particles and a line of text.
    static int WarmSteps => WarmOrder.Length * 2 + 4;

    int warmed;

    /// <summary>How many warm-up steps have been done.</summary>
    public int Warmed => warmed;

    // One step of the warm-up before the first frame: a draw no bigger than a pixel in the state a real
    // frame draws in. Mesa's software rasteriser compiles a program's code for each combination of
    // program, blending, depth writes and texture the first time it draws with it (about 2-3 ms each);
    // drawn here, while the main thread waits for the first scene, the first frame finds them compiled.
    // What is drawn goes into the back buffer, which the first frame clears. Returns false when all are done.
    public bool WarmStep()
    {
        if (!loaded || warmed >= WarmSteps) return false;
        int step = warmed++;
        var tiny = new Vector2(0.5f, 0.5f);
        Rlgl.DrawRenderBatchActive();
        if (step < WarmOrder.Length * 2)
        {
            int i = WarmOrder[step % WarmOrder.Length];
            bool seeThrough = step >= WarmOrder.Length;
            var set = Program(i);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            if (seeThrough) Rlgl.DisableDepthMask();
            material.Shader = set.Shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = (i & 4) != 0 ? softDisc : white;
            Raylib.DrawMesh(cube, material, Matrix4x4.CreateScale(1e-3f));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullBack);
            Rlgl.DisableDepthTest();
            return true;
        }
        switch (step - WarmOrder.Length * 2)
        {
            case 0:
                // The sky goes in at the far plane with depth writes off, as DrawWorld draws it.
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                DrawSkyQuad(EColor.White, EColor.White, 1f);
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
                break;
            case 1:
            case 2:
                // The blob shadows (alpha blended) and the additive particles: the soft disc, depth writes off.
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                if (step - WarmOrder.Length * 2 == 2) Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(softDisc.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(0, 0, 0, 150);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, 0, 0);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, 1e-3f, 0);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1e-3f, 1e-3f, 0);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1e-3f, 0, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                if (step - WarmOrder.Length * 2 == 2) Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
                break;
            default:
                // The UI's text, in the font the canvases use, with its outline.
                if (fonts.Text is FieldText ink)
                {
                    Raylib.BeginShaderMode(ink.Shader);
                    ink.Run(fonts.Font, "0", tiny, 1f, 0f, RColor.White, 1f);
                    ink.Run(fonts.Font, "0", tiny, 1f, 0f, RColor.White, 0f);
                    Raylib.EndShaderMode();
                }
                else Raylib.DrawTextEx(fonts.Font, "0", tiny, 1f, 0f, RColor.White);
                break;
        }
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    // Whether a surface of this material hides everything behind it: opaque colour and texture, no blending.
    bool HidesBehind(EMaterial? m)
    {
        if (m == null) return true;
        if (m.IsTransparent) return false;
        return m.MainTexture == null || Upload(m.MainTexture).Opaque;
    }

    // Narrow the bands at the top and the bottom of the picture that a custom mesh of one quad covers (ScreenCover).
    void CoverWithQuad(EMesh mesh, Matrix4x4 world)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // The diagonal is the edge the two triangles share; b and d are the other corners.
        int a = -1, c = -1, b = -1, d = -1;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (t[i] == t[3 + j] && a < 0) a = t[i];
                else if (t[i] == t[3 + j]) c = t[i];
        if (a < 0 || c < 0) return;
        for (int i = 0; i < 3; i++)
        {
            if (t[i] != a && t[i] != c) b = t[i];
            if (t[3 + i] != a && t[3 + i] != c) d = t[3 + i];
        }
        if (b < 0 || d < 0 || b == d) return;
        Cover(Vector3.Transform(v[a], world), Vector3.Transform(v[b], world), Vector3.Transform(v[c], world), Vector3.Transform(v[d], world));
    }

    // Narrow the covered bands with the faces of a box that is big for its distance (the ground under a
    // stage, a backdrop's slab): a face can span the picture's width only if its box is about as wide as
    // the view is at that distance.
    void CoverWithBox(MeshRenderer r, Matrix4x4 world)
    {
        r.GetWorldBounds(out var min, out var max);
        var size = max - min;
        float reach = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (reach < 0.5f * Vector3.Distance((min + max) * 0.5f, viewPos)) return;
        for (int axis = 0; axis < 3; axis++)
            for (int side = -1; side <= 1; side += 2)
            {
                // The face's corners in order around it, in the box's own unit space.
                Vector3 Corner(float u, float w)
                {
                    var p = axis switch { 0 => new Vector3(0f, u, w), 1 => new Vector3(w, 0f, u), _ => new Vector3(u, w, 0f) };
                    p[axis] = side * 0.5f;
                    return Vector3.Transform(p, world);
                }
                Cover(Corner(-0.5f, -0.5f), Corner(0.5f, -0.5f), Corner(0.5f, 0.5f), Corner(-0.5f, 0.5f));
            }
    }

    // Narrow the covered bands with one opaque quad, and keep it (the first few) for what it hides.
    void Cover(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var face = ScreenCover.FaceOf(a, b, c, d, viewProjection, viewPos);
        if (!face.CoversAny) return;
        coveredTop = MathF.Min(coveredTop, face.Top);
        coveredBottom = MathF.Max(coveredBottom, face.Bottom);
        if (coverCount < covers.Length) covers[coverCount++] = face;
    }

    // Unbind what a run of meshes left bound, before rlgl's own batches draw again.
    void EndMeshes()
    {
        if (boundProgram == null && boundTexture == 0) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        boundProgram = null;
        boundTexture = 0;
    }

    // Close a pass of the frame profile; a synchronous profile waits for the GL to draw the pass first.
    static void EndPass(WindowProfile? profile, WindowProfile.Phase phase)
    {
        if (profile == null) return;
        if (WindowProfile.Synchronous)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish();
        }
        profile.End(phase);
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    // ---------------------------------------------------------------- custom meshes and textures

    // The GPU copy of a custom mesh, rebuilt or refreshed when its versions moved.
    GpuMesh? Prepare(EMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length == 0 || mesh.Vertices.Length > ushort.MaxValue) return null;
        if (gpu.Topology != mesh.TopologyVersion)
        {
            if (gpu.Topology >= 0) Raylib.UnloadMesh(gpu.Mesh);
            gpu.Mesh = Build(mesh);
            gpu.Press = mesh.PressOffsets != null;
            gpu.Closed = mesh.ClosedWinding;
            Raylib.UploadMesh(ref gpu.Mesh, true);
            gpu.Topology = mesh.TopologyVersion;
            gpu.Version = mesh.Version;
        }
        else if (gpu.Version != mesh.Version)
        {
            CopyVertexData(mesh, ref gpu.Mesh);
            int n = mesh.Vertices.Length;
            Raylib.UpdateMeshBuffer(gpu.Mesh, 0, gpu.Mesh.Vertices, n * 12, 0);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 1, gpu.Mesh.TexCoords, n * 8, 0);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 2, gpu.Mesh.Normals, n * 12, 0);
            if (gpu.Press) Raylib.UpdateMeshBuffer(gpu.Mesh, 4, gpu.Mesh.Tangents, n * 16, 0);
            gpu.Version = mesh.Version;
        }
        return gpu;
    }

    // Make a raylib mesh (C-heap arrays) from a custom mesh.
    static Raylib_cs.Mesh Build(EMesh mesh)
    {
        int n = mesh.Vertices.Length;
        var rm = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = mesh.Triangles.Length / 3,
            // Raylib frees these with free(), so they come from the C heap.
            Vertices = (float*)NativeMemory.AllocZeroed((nuint)(n * 12)),
            TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(n * 8)),
            Normals = (float*)NativeMemory.AllocZeroed((nuint)(n * 12)),
            Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(mesh.Triangles.Length * 2)),
        };
        if (mesh.PressOffsets != null) rm.Tangents = (float*)NativeMemory.AllocZeroed((nuint)(n * 16));
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)tris[i];
        CopyVertexData(mesh, ref rm);
        return rm;
    }

    // Copy positions, normals, texture coordinates and press offsets into the raylib arrays.
    static void CopyVertexData(EMesh mesh, ref Raylib_cs.Mesh rm)
    {
        var v = mesh.Vertices;
        var nr = mesh.Normals;
        var uv = mesh.UV;
        var press = mesh.PressOffsets;
        for (int i = 0; i < v.Length; i++)
        {
            rm.Vertices[i * 3] = v[i].X;
            rm.Vertices[i * 3 + 1] = v[i].Y;
            rm.Vertices[i * 3 + 2] = v[i].Z;
            rm.Normals[i * 3] = nr[i].X;
            rm.Normals[i * 3 + 1] = nr[i].Y;
            rm.Normals[i * 3 + 2] = nr[i].Z;
            rm.TexCoords[i * 2] = uv[i].X;
            rm.TexCoords[i * 2 + 1] = uv[i].Y;
            if (press != null && rm.Tangents != null && i < press.Length)
            {
                rm.Tangents[i * 4] = press[i].X;
                rm.Tangents[i * 4 + 1] = press[i].Y;
                rm.Tangents[i * 4 + 2] = press[i].Z;
                rm.Tangents[i * 4 + 3] = 0f;
            }
        }
    }

    // The GPU copy of a texture, uploaded on first use and refreshed when its pixels changed.
    GpuTexture Upload(ETexture t)
    {
        if (textures.TryGetValue(t, out var gpu))
        {
            if (gpu.Version != t.Version)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(gpu.Texture, p);
                gpu.Version = t.Version;
                gpu.Opaque = AllOpaque(t.Pixels);
            }
            return gpu;
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        gpu = new GpuTexture { Texture = tex, Version = t.Version, Opaque = AllOpaque(t.Pixels) };
        textures[t] = gpu;
        return gpu;
    }

    // Whether every alpha byte of RGBA pixels is 255.
    static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    // ---------------------------------------------------------------- shadows, lines, particles

    // Draw a soft dark disc on the ground under every shadow caster.
    void DrawShadows()
    {
        if (casters.Count == 0) return;
        int n = receivers.Count;
        if (receiverMin.Length < n)
        {
            receiverMin = new Vector3[n * 2];
            receiverMax = new Vector3[n * 2];
        }
        for (int i = 0; i < n; i++) receivers[i].GetWorldBounds(out receiverMin[i], out receiverMax[i]);
        Rlgl.SetTexture(softDisc.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            r.GetWorldBounds(out var min, out var max);
            var c = (min + max) * 0.5f;
            if (!GroundBelow(r, c, min.Y, out float ground)) continue;
            float height = min.Y - ground;
            float fade = Math.Clamp(1f - height / 12f, 0f, 1f);
            if (fade <= 0f) continue;
            float radius = MathF.Max(max.X - min.X, max.Z - min.Z) * (0.95f + height * 0.05f);
            byte a = (byte)(150 * fade);
            Rlgl.Color4ub(0, 0, 0, a);
            float y = ground + 0.03f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - radius, y, c.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - radius, y, c.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + radius, y, c.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + radius, y, c.Z - radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The top of the highest shadow-receiving surface under a point, no higher than the caster's base
    // (the receivers' boxes as DrawShadows found them this frame).
    bool GroundBelow(MeshRenderer caster, Vector3 c, float baseY, out float ground)
    {
        ground = float.MinValue;
        for (int i = 0; i < receivers.Count; i++)
        {
            if (receivers[i] == caster) continue;
            var min = receiverMin[i];
            var max = receiverMax[i];
            if (c.X < min.X || c.X > max.X || c.Z < min.Z || c.Z > max.Z) continue;
            if (max.Y > baseY + 0.05f || max.Y <= ground) continue;
            ground = max.Y;
        }
        return ground > float.MinValue;
    }

    // Draw a line strip as camera-facing quads with its gradient and scrolling texture.
    void DrawLine(LineStrip line)
    {
        var pts = line.Points;
        if (pts.Length < 2) return;
        float total = 0f;
        for (int i = 1; i < pts.Length; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        if (total <= 1e-5f) return;
        var m = line.Material;
        var tint = m?.Color ?? EColor.White;
        var tex = m?.MainTexture;
        var off = m?.MainTextureOffset ?? Vector2.Zero;
        var scale = m?.MainTextureScale ?? Vector2.One;
        float tile = line.TileLength > 1e-4f ? line.TileLength : 1f;
        Rlgl.SetTexture(tex != null ? Upload(tex).Texture.Id : white.Id);
        Rlgl.Begin(DrawMode.Quads);
        float along = 0f;
        for (int i = 1; i < pts.Length; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            float len = Vector3.Distance(a, b);
            if (len <= 1e-6f) continue;
            float t0 = along / total, t1 = (along + len) / total;
            var side0 = Side(a, b, line.StartWidth + (line.EndWidth - line.StartWidth) * t0);
            var side1 = Side(a, b, line.StartWidth + (line.EndWidth - line.StartWidth) * t1);
            float u0 = along / tile * scale.X + off.X, u1 = (along + len) / tile * scale.X + off.X;
            var c0 = Mul(line.ColorGradient.Evaluate(t0), tint);
            var c1 = Mul(line.ColorGradient.Evaluate(t1), tint);
            Color4(c0); Rlgl.TexCoord2f(u0, off.Y); Vertex(a - side0);
            Color4(c0); Rlgl.TexCoord2f(u0, off.Y + scale.Y); Vertex(a + side0);
            Color4(c1); Rlgl.TexCoord2f(u1, off.Y + scale.Y); Vertex(b + side1);
            Color4(c1); Rlgl.TexCoord2f(u1, off.Y); Vertex(b - side1);
            along += len;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Half the ribbon width, across the segment and facing the camera.
    Vector3 Side(Vector3 a, Vector3 b, float width)
    {
        var dir = b - a;
        var toCam = viewPos - (a + b) * 0.5f;
        var side = Vector3.Cross(dir, toCam);
        float l = side.Length();
        return (l > 1e-6f ? side / l : camRight) * (width * 0.5f);
    }

    // Draw an effect's particles as camera-facing quads.
    void DrawParticles(ParticleEffect fx)
    {
        var tex = fx.Texture != null ? Upload(fx.Texture).Texture : softDisc;
        if (fx.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var ps = fx.Particles;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            float h = fx.SizeOf(p) * 0.5f;
            if (h <= 0f) continue;
            float rad = p.Rotation * MathX.Deg2Rad;
            float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            var r = (camRight * cs + camUp * sn) * h;
            var u = (camUp * cs - camRight * sn) * h;
            var c = fx.ColorOf(p);
            Color4(c); Rlgl.TexCoord2f(0, 1); Vertex(p.Position - r - u);
            Color4(c); Rlgl.TexCoord2f(1, 1); Vertex(p.Position + r - u);
            Color4(c); Rlgl.TexCoord2f(1, 0); Vertex(p.Position + r + u);
            Color4(c); Rlgl.TexCoord2f(0, 0); Vertex(p.Position - r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (fx.Additive) Raylib.EndBlendMode();
    }

    // ---------------------------------------------------------------- UI

    // Draw every running canvas, lowest sort order first, and the keyboard's focus ring on the open menu.
    void DrawUI(PointerInput pointer)
    {
        clip = new Rectangle(0, 0, screenW, screenH);
        var all = Canvas.All;
        var nav = pointer.Navigator;
        for (int i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.IsActiveAndEnabled) continue;
            DrawUIObject(canvas.Transform, 1f);
            if (pointer.FocusVisible && nav.Menu == canvas && nav.Focused?.TargetGraphic is Graphic g) DrawFocusRing(g);
        }
        EndText();
    }

    // Put the text program on for the labels that follow (consecutive labels share it and its draw).
    void BeginText(FieldText ink)
    {
        if (textOn) return;
        Raylib.BeginShaderMode(ink.Shader);
        textOn = true;
    }

    // Put raylib's own program back for anything but text.
    void EndText()
    {
        if (!textOn) return;
        Raylib.EndShaderMode();
        textOn = false;
    }

    static readonly EColor FocusInk = new(0.1f, 0.11f, 0.2f), FocusLight = new(1f, 0.86f, 0.3f);

    // A ring around the focused button: a dark band with a bright edge, so it shows on light cards and dark backdrops alike.
    void DrawFocusRing(Graphic g)
    {
        EndText();
        var r = ScreenRect(g, out float scale);
        if (r.Width <= 0 || r.Height <= 0) return;
        float gap = 5f * scale, band = MathF.Max(3f, 8f * scale), edge = MathF.Max(2f, 3f * scale);
        var outer = new Rectangle(r.X - gap - band, r.Y - gap - band, r.Width + 2f * (gap + band), r.Height + 2f * (gap + band));
        float radius = g is EImage img ? img.CornerRadius * scale + gap + band : gap + band;
        float roundness = Math.Clamp(2f * radius / MathF.Min(outer.Width, outer.Height), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, band, ToRl(FocusInk));
        var inner = new Rectangle(outer.X + band, outer.Y + band, outer.Width - 2f * band, outer.Height - 2f * band);
        Raylib.DrawRectangleRoundedLinesEx(inner, Math.Clamp(2f * (radius - band) / MathF.Min(inner.Width, inner.Height), 0f, 1f), 12, edge, ToRl(FocusLight));
    }

    // Draw a UI object and its children under the group alpha and mask clip above them.
    void DrawUIObject(Transform t, float alpha)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled) alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Mask m && m.Enabled) mask = m;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case EImage img when img.Enabled && (mask == null || mask.ShowGraphic): DrawImage(img, alpha); break;
                case Text txt when txt.Enabled && (mask == null || mask.ShowGraphic): DrawText(txt, alpha); break;
            }
        }
        if (t.ChildCount == 0) return;
        var graphic = mask != null ? obj.GetComponent<Graphic>() : null;
        var outer = clip;
        if (graphic != null)
        {
            var r = ScreenRect(graphic, out _);
            clip = Intersect(clip, r);
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
        for (int i = 0; i < t.ChildCount; i++) DrawUIObject(t.GetChild(i), alpha);
        if (graphic != null)
        {
            clip = outer;
            if (clip.Width >= screenW && clip.Height >= screenH) Raylib.EndScissorMode();
            else Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
    }

    // The overlap of two rectangles (empty when they miss).
    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // A graphic's rectangle in raylib's top-left pixel space, with its scale.
    Rectangle ScreenRect(Graphic g, out float scale)
    {
        var r = g.GetScreenRect();
        var s = g.Transform.LossyScale;
        scale = MathF.Abs(s.Y);
        // Engine screens are Y-up from the bottom; raylib's are Y-down from the top.
        return new Rectangle(r.X, screenH - (r.Y + r.W), r.Z, r.W);
    }

    // Draw an image: texture, ellipse or (rounded) rectangle with an optional border.
    void DrawImage(EImage img, float alpha)
    {
        EndText();
        var rect = ScreenRect(img, out float scale);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var c = Mul(img.Color, img.Tint);
        c = c.WithAlpha(c.A * alpha);
        if (c.A <= 0.002f) return;
        var rc = ToRl(c);
        if (img.Texture != null)
        {
            var tex = Upload(img.Texture).Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, rc);
            return;
        }
        if (img.Round)
        {
            Raylib.DrawEllipse((int)(rect.X + rect.Width * 0.5f), (int)(rect.Y + rect.Height * 0.5f), rect.Width * 0.5f, rect.Height * 0.5f, rc);
            return;
        }
        float radius = img.CornerRadius * scale;
        float roundness = radius <= 0f ? 0f : Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
        if (roundness > 0f) Raylib.DrawRectangleRounded(rect, roundness, 8, rc);
        else Raylib.DrawRectangleRec(rect, rc);
        if (img.BorderWidth > 0f)
        {
            var bc = img.BorderColor;
            var brc = ToRl(bc.WithAlpha(bc.A * alpha));
            float bw = img.BorderWidth * scale;
            if (roundness > 0f) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, bw, brc);
            else Raylib.DrawRectangleLinesEx(rect, bw, brc);
        }
    }

    // Draw a label with its alignment, shadow and outline.
    void DrawText(Text txt, float alpha)
    {
        if (txt.Value.Length == 0) return;
        var label = Label(txt);
        var rect = ScreenRect(txt, out float scale);
        float size = txt.FontSize * scale;
        if (size < 1f) return;
        var font = fonts.Font;
        float spacing = size * 0.02f;
        if (label.MeasuredSize != size)
        {
            label.Measured = Raylib.MeasureTextEx(font, (sbyte*)label.Bytes, size, spacing);
            label.MeasuredSize = size;
        }
        var m = label.Measured;
        float x = txt.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - m.X,
            _ => rect.X + (rect.Width - m.X) * 0.5f,
        };
        var pos = new Vector2(x, rect.Y + (rect.Height - m.Y) * 0.5f);
        var c = Mul(txt.Color, txt.Tint);
        if (fonts.Text is FieldText ink)
        {
            // Shadow, outline and fill are one quad a glyph each, all in the text program's batch.
            BeginText(ink);
            string v = txt.Value;
            if (txt.ShadowOffset != Vector2.Zero)
            {
                var sc = txt.ShadowColor;
                var so = new Vector2(txt.ShadowOffset.X, -txt.ShadowOffset.Y) * scale;
                ink.Run(font, v, pos + so, size, spacing, ToRl(sc.WithAlpha(sc.A * alpha)), 0f);
            }
            if (txt.OutlineWidth > 0f)
            {
                var oc = txt.OutlineColor;
                // The outline's width in pixels of the glyphs' size.
                ink.Run(font, v, pos, size, spacing, ToRl(oc.WithAlpha(oc.A * alpha)), txt.OutlineWidth * scale * font.BaseSize / size);
            }
            ink.Run(font, v, pos, size, spacing, ToRl(c.WithAlpha(c.A * alpha)), 0f);
            return;
        }
        // The built-in font's plain atlas: the outline is eight offset copies under the fill.
        var sb = (sbyte*)label.Bytes;
        if (txt.ShadowOffset != Vector2.Zero)
        {
            var sc = txt.ShadowColor;
            var so = new Vector2(txt.ShadowOffset.X, -txt.ShadowOffset.Y) * scale;
            Raylib.DrawTextEx(font, sb, pos + so, size, spacing, ToRl(sc.WithAlpha(sc.A * alpha)));
        }
        if (txt.OutlineWidth > 0f)
        {
            var oc = txt.OutlineColor;
            var orc = ToRl(oc.WithAlpha(oc.A * alpha));
            float w = txt.OutlineWidth * scale;
            for (int k = 0; k < 8; k++)
            {
                float ang = k * MathF.PI / 4f;
                Raylib.DrawTextEx(font, sb, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * w, size, spacing, orc);
            }
        }
        Raylib.DrawTextEx(font, sb, pos, size, spacing, ToRl(c.WithAlpha(c.A * alpha)));
    }

    // The label's UTF-8 buffer, re-encoded only when its text changed.
    LabelBuffer Label(Text txt)
    {
        if (!labels.TryGetValue(txt, out var label))
        {
            label = new LabelBuffer();
            labels[txt] = label;
        }
        label.LastFrame = frame;
        if (label.Version == txt.Version) return label;
        string v = txt.Value;
        int need = Encoding.UTF8.GetMaxByteCount(v.Length) + 1;
        if (need > label.Capacity)
        {
            NativeMemory.Free(label.Bytes);
            label.Capacity = Math.Max(need, 32);
            label.Bytes = (byte*)NativeMemory.Alloc((nuint)label.Capacity);
        }
        int written = Encoding.UTF8.GetBytes(v, new Span<byte>(label.Bytes, label.Capacity - 1));
        label.Bytes[written] = 0;
        label.Version = txt.Version;
        label.MeasuredSize = -1;
        return label;
    }

    // Free the buffers of labels not drawn for a while.
    void ForgetStaleLabels()
    {
        // Labels of destroyed or long-hidden texts give their buffers back now and then.
        if (frame % 600 != 0) return;
        foreach (var kv in labels)
            if (frame - kv.Value.LastFrame > 600) staleLabels.Add(kv.Key);
        for (int i = 0; i < staleLabels.Count; i++)
        {
            NativeMemory.Free(labels[staleLabels[i]].Bytes);
            labels.Remove(staleLabels[i]);
        }
        staleLabels.Clear();
    }

    // ---------------------------------------------------------------- small helpers

    // Emit an immediate-mode vertex.
    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // Set the immediate-mode vertex colour.
    static void Color4(EColor c) => Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));

    // A 0..1 channel as a byte.
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // An engine colour as raylib's.
    static RColor ToRl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    // Two colours multiplied channel by channel.
    static EColor Mul(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // A colour's RGB as a vector.
    static Vector3 Vec3(EColor c) => new(c.R, c.G, c.B);

    // Set a vec3 uniform.
    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
}
