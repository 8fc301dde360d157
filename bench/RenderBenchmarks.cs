/*
 * Compares the engine's world renderer with a hand-written raylib loop on one still scene and
 * prints median frame times, their ratio and the bytes allocated per engine frame. Run builds the
 * scene, opens the window, steps the runtime twice and only then creates BareLoop, which copies
 * meshes, matrices and colours out of the scene. From there the two paths are timed in alternating
 * blocks. BareLoop's GL objects are freed while the window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using Pellor.Engine;
using Pellor.Presentation;
using Pellor.Presentation.Rendering;
using Raylib_cs;
using EColor = Pellor.Engine.Color;
using RMaterial = Raylib_cs.Material;
using Material = Pellor.Engine.Material;
using Transform = Pellor.Engine.Transform;

namespace Pellor.Bench;

/// <summary>
/// Frame time of the world renderer drawing 200 lit balls with 8 crew models each (5 primitives
/// per model, 8 201 renderers, shadow pass included), against a bare raylib loop that draws the
/// same meshes with the same shaders from precomputed matrices and colours. A plain stopwatch
/// harness: a window and a GL context do not fit BenchmarkDotNet's process model. Under software
/// GL the milliseconds are relative only; the ratio is the figure.
/// Run: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench -- render
/// </summary>
public static unsafe class RenderBenchmarks
{
    /// <summary>
    /// One floor, plus 200 balls of one sphere and 8 crew of 5 parts: 1 + 200 * 41 = 8,201
    /// renderers. Width and Height also set the aspect ratio of the bare projection.
    /// </summary>
    private const int Balls = 200, CrewPerBall = 8, Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 40;
        var scene = BuildScene();
        using var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, Vsync = false, Title = "render bench" }, out var error);
        if (host == null) { Console.Error.WriteLine(error); return 2; }
        // No frame cap and no vsync, or both sides would measure the wait instead of the drawing.
        Raylib.SetTargetFPS(0);
        // The runtime is not stepped again after these two steps, so the matrices BareLoop copies
        // next stay equal to what the engine draws.
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);
        var world = host.World;
        // Needs the open window, as its field initialisers already load shaders into the GL
        // context. The shadow map takes the renderer's size so that both fill as many texels.
        var bare = new BareLoop(scene, world.ShadowMapSize);

        var engineMs = new List<double>();
        var bareMs = new List<double>();
        // Warm both paths, then alternate blocks so drift of the machine hits both alike.
        BenchKit.Measure(() => DrawEngine(scene, world), 5);
        BenchKit.Measure(bare.Draw, 5);
        for (int block = 0; block < 4; block++)
        {
            engineMs.AddRange(BenchKit.Measure(() => DrawEngine(scene, world), frames / 4));
            bareMs.AddRange(BenchKit.Measure(bare.Draw, frames / 4));
        }
        // Counts the bytes this thread allocates over three engine frames, after the timed blocks
        // have warmed the path up, and averages them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) DrawEngine(scene, world);
        long allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 3;
        bare.Dispose();

        double e = BenchKit.Median(engineMs), b = BenchKit.Median(bareMs);
        Console.WriteLine(FormattableString.Invariant($"renderers={bare.Count} draws/frame={world.DrawCalls} frames={engineMs.Count} each"));
        Console.WriteLine(FormattableString.Invariant($"engine renderer: median {e:F2} ms/frame"));
        Console.WriteLine(FormattableString.Invariant($"bare raylib loop: median {b:F2} ms/frame"));
        Console.WriteLine(FormattableString.Invariant($"overhead ratio: {e / b:F3} (goal <= 1.2)"));
        Console.WriteLine(FormattableString.Invariant($"engine renderer allocates {allocated} bytes/frame in steady state"));
        scene.Dispose();
        return 0;
    }

    private static void DrawEngine(Runtime runtime, WorldRenderer world)
    {
        Raylib.BeginDrawing();
        world.Draw(runtime, Width, Height);
        Raylib.EndDrawing();
    }

    /// <summary>The balls in a 20 × 10 grid, each with its crew standing on it, as entities and components.</summary>
    internal static Runtime BuildScene()
    {
        var rt = new Runtime(1);
        using var _ = rt.MakeCurrent();
        Material M(EColor c) { var m = rt.Assets.Create<Material>(); m.BaseColor = c; return m; }
        var ball = M(new EColor(0.92f, 0.2f, 0.18f));
        var shirt = M(new EColor(0.2f, 0.55f, 0.95f));
        var skin = M(new EColor(1f, 0.8f, 0.6f));
        var gun = M(new EColor(1f, 0.85f, 0.1f));
        var floor = M(new EColor(0.94f, 0.94f, 0.92f));

        MeshRenderer Part(string name, PrimitiveMesh mesh, Material m, Vector3 pos, Vector3 scale, Transform? parent)
        {
            var e = rt.CreateEntity(name, parent);
            e.Transform.LocalPosition = pos;
            e.Transform.LocalScale = scale;
            var r = e.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.SharedMaterial = m;
            return r;
        }

        var sun = rt.CreateEntity("Sun");
        sun.Transform.Forward = new Vector3(0.55f, -1f, 0.2f);
        sun.AddComponent<Light>().Intensity = 0.62f;
        Part("Floor", PrimitiveMesh.Cube, floor, new Vector3(0, -0.25f, 18), new Vector3(90, 0.5f, 50), null);
        for (int i = 0; i < Balls; i++)
        {
            var root = rt.CreateEntity("Ball");
            // 20 columns, 4 units apart and centred on x = 0, with rows running along z: ball 25
            // is column 5, row 1, at x = -18, z = 4. The ten rows span z 0 to 36, hence the 18
            // used for the floor and the light's focus.
            root.Transform.Position = new Vector3((i % 20 - 9.5f) * 4f, 1f, (i / 20) * 4f);
            // The scale of 2 sits on this child, not on root, so the crew under root keep their
            // own size.
            Part("Body", PrimitiveMesh.Sphere, ball, Vector3.Zero, new Vector3(2f), root.Transform);
            for (int c = 0; c < CrewPerBall; c++)
            {
                var crew = rt.CreateEntity("Crew", root.Transform);
                // Crew share the ball's centre and differ only in rotation. Their parts sit 1.35
                // or more along the local y axis, so the rotation spreads them around the ball.
                crew.Transform.LocalRotation = rt.Random.Rotation;
                var t = crew.Transform;
                Part("Body", PrimitiveMesh.Capsule, shirt, new Vector3(0, 1.35f, 0), new Vector3(0.3f, 0.22f, 0.3f), t);
                Part("Head", PrimitiveMesh.Sphere, skin, new Vector3(0, 1.75f, 0), new Vector3(0.26f), t);
                Part("HandL", PrimitiveMesh.Cube, skin, new Vector3(-0.17f, 1.35f, 0.08f), new Vector3(0.08f), t);
                Part("HandR", PrimitiveMesh.Cube, skin, new Vector3(0.17f, 1.35f, 0.08f), new Vector3(0.08f), t);
                Part("Gun", PrimitiveMesh.Cube, gun, new Vector3(0.12f, 1.4f, 0.18f), new Vector3(0.08f, 0.08f, 0.3f), t);
            }
        }
        var cam = rt.CreateEntity("Camera");
        cam.Transform.Position = new Vector3(0, 34, -18);
        // From (0, 34, -18) this points at (0, 0, 18), the middle of the grid.
        cam.Transform.Forward = new Vector3(0, -34, 36);
        cam.AddComponent<Camera>();
        return rt;
    }

    /// <summary>The same meshes, shaders, passes and uniforms as the renderer, from flat arrays: no components, no lookups.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Mesh[] _mesh;
        private readonly Matrix4x4[] _model;
        private readonly Raylib_cs.Color[] _color;
        private readonly PrimitiveMeshes _meshes = new();
        private readonly Shader _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        private readonly Shader _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        private RMaterial _litMat = Raylib.LoadMaterialDefault(), _depthMat = Raylib.LoadMaterialDefault();
        private readonly RenderTexture2D _shadow;
        private readonly Matrix4x4 _view, _proj, _lightView, _lightProj;
        private readonly int _locSurface;

        public int Count => _mesh.Length;

        public BareLoop(Runtime rt, int shadowSize)
        {
            var list = rt.FindAll<MeshRenderer>();
            _mesh = new Mesh[list.Count]; _model = new Matrix4x4[list.Count]; _color = new Raylib_cs.Color[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                _mesh[i] = _meshes[list[i].Mesh];
                // Row-vector order: the mesh's placement applies first, then the entity's
                // transform. Computed once here so that Draw only reads it.
                _model[i] = GlMath.ToRaylib(_meshes.Placement(list[i].Mesh) * list[i].Transform.LocalToWorld);
                _color[i] = WorldRenderer.ToRaylib(list[i].DrawnColor);
            }
            _litMat.Shader = _lit; _depthMat.Shader = _depth;
            var cam = rt.FindFirst<Camera>()!;
            // Mirroring reverses the winding of triangles on screen, which is why Draw culls the
            // other face in the lit pass.
            _view = GlMath.MirroredView(cam.EyePosition, cam.EyeRotation);
            _proj = GlMath.Perspective(cam.FieldOfView * MathX.Deg2Rad, Width / (float)Height, cam.NearClip, cam.FarClip);
            // Must equal the sun's Forward in BuildScene, as it is not read from the scene. The
            // light's eye sits 72 units back from the focus, so with a far plane of 144 the focus
            // lies at about half depth.
            var dir = Vector3.Normalize(new Vector3(0.55f, -1f, 0.2f));
            var focus = new Vector3(0, 0, 18);
            _lightView = Matrix4x4.CreateLookAt(focus - dir * 72f, focus, Vector3.UnitY);
            _lightProj = GlMath.Orthographic(24f, 24f, 0.5f, 144f);

            _shadow.Id = Rlgl.LoadFramebuffer();
            // No colour texture is created, but BeginTextureMode takes its viewport from Texture's
            // size, so the size is set anyway.
            _shadow.Texture.Width = shadowSize; _shadow.Texture.Height = shadowSize;
            Rlgl.EnableFramebuffer(_shadow.Id);
            _shadow.Depth.Id = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
            _shadow.Depth.Width = shadowSize; _shadow.Depth.Height = shadowSize;
            Rlgl.FramebufferAttach(_shadow.Id, _shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();

            void V3(string n, Vector3 v) => Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, n), v, ShaderUniformDataType.Vec3);
            V3("lightDir", dir); V3("lightColor", new Vector3(0.62f, 0.59f, 0.53f));
            V3("ambientSky", new Vector3(0.44f, 0.47f, 0.54f)); V3("ambientGround", new Vector3(0.36f, 0.33f, 0.3f));
            V3("viewPos", cam.EyePosition); V3("emission", Vector3.Zero);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowStrength"), 0.65f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowTexel"), 1f / shadowSize, ShaderUniformDataType.Float);
            // 10 is the texture slot Draw binds the shadow depth to; the two must change together.
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowMap"), 10, ShaderUniformDataType.Int);
            Raylib.SetShaderValueMatrix(_lit, Raylib.GetShaderLocation(_lit, "lightVP"), GlMath.ToRaylib(_lightView * _lightProj));
            _locSurface = Raylib.GetShaderLocation(_lit, "surface");
            Raylib.SetShaderValue(_lit, _locSurface, new Vector4(0.2f, 0, 1, 0), ShaderUniformDataType.Vec4);
        }

        /// <summary>
        /// Opens a 3D pass with ready-made matrices in place of BeginMode3D. The flush comes first
        /// so that queued 2D shapes, such as the sky gradient, are drawn with the old matrices. The
        /// pushed projection is popped by EndMode3D, so each call needs one after it.
        /// </summary>
        private static void Begin(Matrix4x4 view, Matrix4x4 proj)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.PushMatrix(); Rlgl.LoadIdentity();
            Rlgl.SetMatrixProjection(GlMath.ToRaylib(proj));
            Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(GlMath.ToRaylib(view));
            Rlgl.EnableDepthTest();
        }

        public void Draw()
        {
            Raylib.BeginTextureMode(_shadow);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Begin(_lightView, _lightProj);
            // Both faces are written to the shadow map, so a mesh casts whichever way its
            // triangles face the light.
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < _mesh.Length; i++) Raylib.DrawMesh(_mesh[i], _depthMat, _model[i]);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.DrawRectangleGradientV(0, 0, Width, Height, Raylib_cs.Color.SkyBlue, Raylib_cs.Color.RayWhite);
            Begin(_view, _proj);
            // 0 culls front faces, to suit the winding the mirrored view has reversed; the call
            // with 1 after the loop restores back-face culling.
            Rlgl.SetCullFace(0);
            // Slot 0 is made active again so that later texture binds do not land on slot 10.
            Rlgl.ActiveTextureSlot(10); Rlgl.EnableTexture(_shadow.Depth.Id); Rlgl.ActiveTextureSlot(0);
            for (int i = 0; i < _mesh.Length; i++)
            {
                // Maps points to unmanaged memory, so this writes the colour that the next
                // DrawMesh reads through its copy of the material struct.
                _litMat.Maps[0].Color = _color[i];
                Raylib.DrawMesh(_mesh[i], _litMat, _model[i]);
            }
            Rlgl.ActiveTextureSlot(10); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0);
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Needs the GL context alive. The shaders are unloaded through their own fields, so the
        /// materials give back only their map arrays; UnloadMaterial would unload the shaders too.
        /// </summary>
        public void Dispose()
        {
            _meshes.Dispose();
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Raylib.UnloadShader(_lit); Raylib.UnloadShader(_depth);
            Raylib.MemFree(_litMat.Maps); Raylib.MemFree(_depthMat.Maps);
        }
    }
}
