using System.Numerics;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;
using EngineTexture = Longshot.Engine.Texture;
using Material = Raylib_cs.Material;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// Draws the world's 3D scene: every active camera in depth order into its viewport, each with the
/// static meshes merged per material when the scene loads, the moving meshes drawn as one
/// instanced call per shape and material, and the sky, lit by the sun, the nearest point lights
/// and the atmosphere's ambient light, and faded into its fog. A frame of steady play allocates
/// nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>What the screen shows when the scene has no camera.</summary>
    public static readonly Raylib_cs.Color DefaultSky = new(120, 160, 200, 255);

    private static readonly Atmosphere DefaultAtmosphere = new();

    private readonly TextureCache textures;
    private readonly LitFamily[] families;
    private readonly List<LitProgram> programs = new(8 * (LitShaders.MaxPointLights + 1));
    private readonly Shader skyShader;
    private readonly Material skyMaterial;
    private readonly SkyUniforms skyUniforms;
    private readonly Mesh skyDome;
    private readonly bool instancing;

    private readonly StaticMeshes statics = new();
    private readonly MovingMeshes moving = new();
    private readonly RoundDetail rounds = new();
    private readonly List<Camera> cameras = new();
    private readonly Vector3[] pointPositions = new Vector3[LitShaders.PointLightCandidates];
    private readonly Vector3[] pointLights = new Vector3[LitShaders.PointLightCandidates];
    private readonly float[] pointReach = new float[LitShaders.PointLightCandidates];
    private readonly float[] pointDistances = new float[LitShaders.PointLightCandidates];
    private readonly float[] pointRanges = new float[LitShaders.PointLightCandidates];
    private readonly Vector3[] chosenPositions = new Vector3[LitShaders.MaxPointLights];
    private readonly Vector3[] chosenLights = new Vector3[LitShaders.MaxPointLights];
    private readonly float[] chosenReach = new float[LitShaders.MaxPointLights];
    private int pointCount;
    // The frame's and the camera's lighting, kept so a variant compiled in the middle of a frame gets it too.
    private Vector3 sunDirection, sunLight, ambientSky, ambientGround, fogColor, eyePosition;
    private Vector4 fog;
    private int lightingVersion;
    private RenderRegistry? preparedFrom;
    private int preparedVersion = -1;
    private int[] staticOrder = [];
    private float[] staticDistance = [];
    private bool disposed;

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        families = new LitFamily[8];
        for (int i = 0; i < families.Length; i++)
        {
            bool instancedDraw = (i & 4) != 0;
            families[i] = new LitFamily(
                instancedDraw ? LitShaders.InstancedVertex : LitShaders.Vertex,
                textured: (i & 2) != 0,
                specular: (i & 1) != 0,
                instancedDraw ? LitShaders.InstanceTransformAttribute : null);
        }
        // Without instanced drawing (an older GL) every moving mesh is drawn on its own through the plain shaders.
        // One instanced variant tells: the others differ only in their fragment shader's lights and surface.
        instancing = families[4].Program(0, programs).Valid;
        skyShader = Raylib.LoadShaderFromMemory(SkyShaders.Vertex, SkyShaders.Fragment);
        skyMaterial = LitProgram.MaterialWith(skyShader);
        skyUniforms = new SkyUniforms(skyShader);
        skyDome = MeshUpload.Upload(SkyDome.Build())!.Value;
    }

    /// <summary>Whether moving meshes are drawn with one instanced call per shape and material.</summary>
    public bool Instancing => instancing;

    /// <summary>Mesh draw calls made by the last <see cref="Draw"/>, sky included.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent to the GPU by the last <see cref="Draw"/> (after skipping what no camera sees), sky excluded.</summary>
    public int Triangles { get; private set; }

    /// <summary>Seconds the last <see cref="Draw"/> spent sorting the moving meshes into their batches.</summary>
    public double GatherSeconds { get; private set; }

    /// <summary>Draws every static mesh at its full detail however far (to compare a view against).</summary>
    internal bool FullDetail { get; set; }

    /// <summary>Merged static meshes currently on the GPU.</summary>
    public int StaticBatchCount => statics.Count;

    /// <summary>The merged static meshes, for tests.</summary>
    internal StaticMeshes Statics => statics;

    /// <summary>
    /// Draws the sky and the plain lit programs once into the corner pixel of the target bound now, with
    /// the states a frame draws them with, so that a software driver builds their code ahead of the first
    /// frame (while the first scene is still being built on a worker), most used first, until
    /// <paramref name="enough"/> says the time for it is over. The frame clears that pixel.
    /// </summary>
    internal void WarmUp(Func<bool> enough)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, 1, 1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        var far = Matrix4x4.CreateTranslation(0f, 0f, 1e6f);
        if (!enough())
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(skyDome, skyMaterial, far);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.EnableDepthMask();
        // Matte surfaces first: nearly every scene has them.
        for (int f = 0; f < 2 && !enough(); f++)
        {
            var program = families[f].Program(0, programs);
            if (program.LightingVersion != lightingVersion) UploadLighting(program);
            UseSurface(program, EngineColor.White, null, EngineColor.Black, f);
            Raylib.DrawMesh(skyDome, program.Material, far);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Takes a merge of the static meshes begun before this renderer was made (while the window opened).</summary>
    internal void Expect(StaticMerge merge) => statics.Expect(merge);

    /// <summary>
    /// Gets ahead of the next draw when the world's static meshes changed (a scene was built): merging
    /// them begins on workers, and the meshes' textures are loaded now, before any drawing is queued that
    /// loading one would have to wait for. Cheap when nothing changed; call it as soon as a scene may
    /// have been built.
    /// </summary>
    public void Prepare(World world)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var registry = RenderRegistry.Of(world);
        statics.Prepare(registry);
        if (ReferenceEquals(registry, preparedFrom) && registry.StaticVersion == preparedVersion) return;
        preparedFrom = registry;
        preparedVersion = registry.StaticVersion;
        LoadTextures(registry.StaticMeshes);
        LoadTextures(registry.MovingMeshes);
    }

    /// <summary>Starts reading the world's mesh textures on workers; for any thread, the window not yet open.</summary>
    internal static void PrefetchTextures(World world, TextureCache textures)
    {
        var registry = RenderRegistry.Of(world);
        Prefetch(registry.StaticMeshes, textures);
        Prefetch(registry.MovingMeshes, textures);
    }

    private static void Prefetch(IReadOnlyList<MeshRenderer> meshes, TextureCache textures)
    {
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i].texture is { } texture) textures.Prefetch(texture);
    }

    private void LoadTextures(IReadOnlyList<MeshRenderer> meshes)
    {
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i].texture is { } texture) textures.Get(texture);
    }

    /// <summary>
    /// Draws the scene into the frame begun by the caller and leaves raylib's 2D state as it found
    /// it (projection, view, viewport, no scissor, no depth test), ready for the user interface.
    /// </summary>
    public void Draw(World world, int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        DrawCalls = 0;
        Triangles = 0;

        var registry = RenderRegistry.Of(world);
        registry.ActiveCameras(cameras);
        Rlgl.DrawRenderBatchActive();
        if (cameras.Count == 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            Raylib.ClearBackground(DefaultSky);
            return;
        }
        Raylib.ClearBackground(cameras[0].clearColor.ToRaylib());

        statics.Refresh(registry);
        long gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        moving.Gather(registry);
        GatherSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(gatherStart).TotalSeconds;
        var atmosphere = registry.Atmosphere ?? DefaultAtmosphere;
        var sun = registry.Sun;
        SetFrameLighting(atmosphere, sun);

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        for (int c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            var rect = camera.PixelRect(screenWidth, screenHeight);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            int x = (int)rect.X, y = screenHeight - (int)(rect.Y + rect.Height), w = (int)rect.Width, h = (int)rect.Height;
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (c > 0)
            {
                var clear = camera.clearColor.ToRaylib();
                Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
                Rlgl.ClearScreenBuffers();
            }
            var view = camera.ViewMatrix;
            var projection = camera.ProjectionMatrix((float)w / h);
            var frustum = new Frustum(view * projection);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            var eye = camera.Transform.Position;
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // The projection mirrors x (see Camera.ProjectionMatrix), which turns front faces clockwise.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            SetCameraLighting(registry, eye, frustum);
            // Pixels per unit at one unit from the eye, which picks the detail things are drawn at; none for the full detail.
            float focal = FullDetail ? 0f : StaticDetail.Focal(h, camera.fieldOfView);
            DrawStatics(frustum, eye, focal);
            DrawMoving(frustum, camera, eye, focal);
            if (camera.drawSky) DrawSky(camera, eye);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>The merged meshes in view, nearest first, so surfaces they hide fail the depth test before they are shaded.</summary>
    private void DrawStatics(in Frustum frustum, Vector3 eye, float focal)
    {
        if (staticOrder.Length < statics.Count)
        {
            staticOrder = new int[statics.Count];
            staticDistance = new float[statics.Count];
        }
        int shown = 0;
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if (!frustum.Intersects(b.Min, b.Max)) continue;
            // By the centre, so a wide ground goes after the buildings standing on it.
            float distance = Vector3.DistanceSquared((b.Min + b.Max) * 0.5f, eye);
            int at = shown++;
            while (at > 0 && staticDistance[at - 1] > distance)
            {
                staticOrder[at] = staticOrder[at - 1];
                staticDistance[at] = staticDistance[at - 1];
                at--;
            }
            staticOrder[at] = i;
            staticDistance[at] = distance;
        }
        for (int k = 0; k < shown; k++)
        {
            var batch = statics[staticOrder[k]];
            int level = focal > 0f ? StaticDetail.LevelFor(StaticDetail.DistanceToBox(eye, batch.Min, batch.Max), focal, batch.Loss) : 0;
            LitProgram? program = null;
            for (int facing = 0; facing < StaticDetail.Facings; facing++)
            {
                int at = StaticDetail.Piece(level, facing);
                var mesh = batch.Pieces[at];
                if (mesh.TriangleCount == 0 || (!FullDetail && StaticDetail.FacingAway(facing, eye, batch.Corners[2 * at], batch.Corners[2 * at + 1]))) continue;
                if (program is null)
                {
                    program = UseLightsWithin(Family(false, batch.Texture is not null, batch.Specular), batch.Min, batch.Max);
                    UseSurface(program, EngineColor.White, batch.Texture, batch.Emissive, batch.Specular);
                }
                Raylib.DrawMesh(mesh, program.Material, Matrix4x4.Identity);
                DrawCalls++;
                Triangles += mesh.TriangleCount;
            }
        }
    }

    private void DrawMoving(in Frustum frustum, Camera camera, Vector3 eye, float focal)
    {
        for (int i = 0; i < moving.Count; i++)
        {
            var batch = moving[i];
            if (batch.Count == 0 || batch.Mesh is not { } mesh) continue;
            batch.Cull(frustum, camera);
            if (batch.VisibleCount == 0) continue;
            var surface = batch.Key.Material;
            bool textured = surface.Texture is not null;
            var program = UseLightsWithin(Family(instancing, textured, surface.Specular), batch.VisibleMin, batch.VisibleMax);
            UseSurface(program, surface.Color, surface.Texture, surface.Emissive, surface.Specular);
            int full = batch.VisibleCount, mid = 0;
            var coarse = focal > 0f ? rounds.For(batch.Key.Shape) : null;
            if (coarse is not null) RoundDetail.Sort(batch.Visible, batch.VisibleCount, eye, focal, coarse.Radius, out full, out mid);
            DrawInstances(mesh, program, batch.Visible, 0, full);
            DrawInstances(coarse?.Mid ?? mesh, program, batch.Visible, full, mid);
            DrawInstances(coarse?.Tiny ?? mesh, program, batch.Visible, full + mid, batch.VisibleCount - full - mid);
        }
    }

    private void DrawInstances(Mesh mesh, LitProgram program, Matrix4x4[] instances, int from, int count)
    {
        if (count <= 0) return;
        Triangles += count * mesh.TriangleCount;
        if (instancing)
        {
            fixed (Matrix4x4* first = &instances[from]) Raylib.DrawMeshInstanced(mesh, program.Material, first, count);
            DrawCalls++;
        }
        else
        {
            for (int k = from; k < from + count; k++) Raylib.DrawMesh(mesh, program.Material, instances[k]);
            DrawCalls += count;
        }
    }

    /// <summary>Last, on the far plane with the depth test on: only the sky that shows is shaded.</summary>
    private void DrawSky(Camera camera, Vector3 eye)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        float reach = MathF.Max(camera.farClip, camera.nearClip * 4f) * 0.5f;
        var model = Matrix4x4.CreateScale(reach) * Matrix4x4.CreateTranslation(eye);
        Raylib.DrawMesh(skyDome, skyMaterial, Matrix4x4.Transpose(model));
        DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Matte surfaces (specular 0) get the variants compiled without the sun's highlight.</summary>
    private LitFamily Family(bool instancedDraw, bool textured, float specular) =>
        families[(instancedDraw ? 4 : 0) | (textured ? 2 : 0) | (specular > 0f ? 1 : 0)];

    private void UseSurface(LitProgram program, EngineColor color, EngineTexture? texture, EngineColor emissive, float specular)
    {
        var material = program.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(texture);
        Raylib.SetShaderValue(material.Shader, program.Uniforms.Emissive, Squared(emissive), ShaderUniformDataType.Vec3);
        if (program.Uniforms.Specular >= 0)
            Raylib.SetShaderValue(material.Shader, program.Uniforms.Specular, specular, ShaderUniformDataType.Float);
    }

    private void SetFrameLighting(Atmosphere atmosphere, Light? sun)
    {
        sunDirection = sun is null ? -Axes.Up : SafeNormal(sun.Transform.Forward, -Axes.Up);
        sunLight = sun is null ? Vector3.Zero : Squared(sun.color) * MathF.Max(0f, sun.intensity);
        ambientSky = Squared(atmosphere.ambientColor);
        ambientGround = Squared(atmosphere.ambientGroundColor);
        // The shader takes exp2, so the density comes in base-2 units.
        fog = new Vector4((float)atmosphere.fogMode, atmosphere.fogDensity / MathF.Log(2f), atmosphere.fogStart, atmosphere.fogEnd);
        fogColor = Rgb(atmosphere.fogColor);
        Raylib.SetShaderValue(skyShader, skyUniforms.Top, Rgb(atmosphere.skyTopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyUniforms.Horizon, Rgb(atmosphere.skyHorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyUniforms.Ground, Rgb(atmosphere.skyGroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyUniforms.SunDirection, sunDirection, ShaderUniformDataType.Vec3);
        var glow = sun is null ? Vector3.Zero : Rgb(sun.color) * Math.Clamp(sun.intensity, 0f, 1.5f);
        Raylib.SetShaderValue(skyShader, skyUniforms.SunGlow, glow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyUniforms.FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyUniforms.Haze, atmosphere.fogMode == FogMode.None ? 0f : 0.85f, ShaderUniformDataType.Float);
    }

    /// <summary>The point lights nearest the eye that reach into the view: the candidates for each draw.</summary>
    private void SetCameraLighting(RenderRegistry registry, Vector3 eye, in Frustum frustum)
    {
        int count = 0;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.kind != LightKind.Point || light.range <= 0f || !light.Object.ActiveInHierarchy) continue;
            var position = light.Transform.Position;
            if (!frustum.Intersects(position, light.range)) continue;
            float distance = Vector3.DistanceSquared(position, eye);
            int at = count < pointDistances.Length ? count++ : pointDistances.Length;
            if (at == pointDistances.Length)
            {
                if (distance >= pointDistances[at - 1]) continue;
                at--;
            }
            while (at > 0 && pointDistances[at - 1] > distance)
            {
                pointDistances[at] = pointDistances[at - 1];
                pointPositions[at] = pointPositions[at - 1];
                pointLights[at] = pointLights[at - 1];
                pointReach[at] = pointReach[at - 1];
                pointRanges[at] = pointRanges[at - 1];
                at--;
            }
            pointDistances[at] = distance;
            pointPositions[at] = position;
            pointLights[at] = Squared(light.color) * MathF.Max(0f, light.intensity);
            pointReach[at] = 1f / (light.range * light.range);
            pointRanges[at] = light.range;
        }
        pointCount = count;
        eyePosition = eye;
        // Each variant takes the new lighting when a draw first uses it: most go unused in a view.
        lightingVersion++;
    }

    private void UploadLighting(LitProgram program)
    {
        program.LightingVersion = lightingVersion;
        program.LightsUploaded = -1;
        var shader = program.Material.Shader;
        var u = program.Uniforms;
        Raylib.SetShaderValue(shader, u.SunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.SunLight, sunLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.AmbientSky, ambientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.AmbientGround, ambientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.Fog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, u.FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.ViewPosition, eyePosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The family's variant for the nearest candidate lights that reach the draw's bounds, at most
    /// as many as the shader takes, with those lights given to it: the lights run for every pixel,
    /// and most of a city is out of reach of most lamps.
    /// </summary>
    private LitProgram UseLightsWithin(LitFamily family, Vector3 min, Vector3 max)
    {
        int mask = 0, n = 0;
        for (int i = 0; i < pointCount && n < LitShaders.MaxPointLights; i++)
        {
            var p = pointPositions[i];
            if (Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) > pointRanges[i] * pointRanges[i]) continue;
            mask |= 1 << i;
            chosenPositions[n] = p;
            chosenLights[n] = pointLights[i];
            chosenReach[n] = pointReach[i];
            n++;
        }
        var program = family.Program(n, programs);
        if (program.LightingVersion != lightingVersion) UploadLighting(program);
        if (n == 0 || mask == program.LightsUploaded) return program;
        program.LightsUploaded = mask;
        var shader = program.Material.Shader;
        var u = program.Uniforms;
        Raylib.SetShaderValueV(shader, u.PointPosition, chosenPositions.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(shader, u.PointLight, chosenLights.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(shader, u.PointReach, chosenReach.AsSpan(0, n), ShaderUniformDataType.Float, n);
        return program;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector3 Squared(EngineColor c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    private static Vector3 SafeNormal(Vector3 v, Vector3 otherwise) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : otherwise;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        statics.Dispose();
        moving.Dispose();
        rounds.Dispose();
        Raylib.UnloadMesh(skyDome);
        foreach (var program in programs) program.Dispose();
        LitProgram.Release(skyMaterial);
    }
}
