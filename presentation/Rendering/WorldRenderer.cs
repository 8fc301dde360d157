/*
 * Renders one frame in a fixed order: sky, a depth pass from the light, the lit world pass,
 * particles, optional debug lines, then the 2D edge arrows. Draw gathers the components afresh,
 * turns the lights into one sun and an ambient pair, and uploads them as uniforms before a mesh is
 * drawn. Opaque meshes go out at once; see-through ones wait in a list that is sorted and drawn
 * last. DrawLit and DrawBlobShadows share one lit material and a cache of the last uniforms sent,
 * so both must keep that cache true. The constructor loads GPU resources and needs an open window;
 * Dispose releases them and must come before the window closes.
 */
using System.Numerics;
using Pellor.Engine;
using Raylib_cs;
using EColor = Pellor.Engine.Color;
using EMaterial = Pellor.Engine.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Pellor.Presentation.Rendering;

/// <summary>
/// Draws a runtime's world: the sky gradient, every enabled mesh renderer lit by the scene's
/// directional light with a soft shadow map and hemisphere ambient, see-through surfaces back to
/// front (with the walls that hide a followed or framed ball among them, see-through), particles,
/// debug lines when asked, and the arrows at the screen's edge toward what is out of view. Lists are
/// kept between frames, so a steady frame allocates nothing.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// Texels along one side of the square depth texture. It is set once because the texture is
    /// created at this size, and Draw passes its inverse to the shader as the size of one texel.
    /// </summary>
    public int ShadowMapSize { get; }
    /// <summary>Half the side of the square the shadow map covers, around where the camera looks.</summary>
    public float ShadowDistance = 24f;
    public bool DrawDebugLines;

    /// <summary>Draw calls of the last frame (both passes).</summary>
    public int DrawCalls { get; private set; }

    private readonly PrimitiveMeshes _meshes;
    /// <summary>
    /// The two materials below hold these shaders, so swapping a shader means setting it on its
    /// material too.
    /// </summary>
    private readonly Shader _lit, _depth;
    private RMaterial _litMaterial, _depthMaterial;
    private RenderTexture2D _shadow;
    /// <summary>
    /// False when the caller asked for no shadow map or when the framebuffer could not be
    /// completed; Draw then takes the blob path.
    /// </summary>
    private readonly bool _hasShadowMap;
    private readonly Texture2D _dot;

    private readonly int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locViewPos,
        _locShadowMap, _locShadowStrength, _locShadowTexel, _locSurface, _locEmission, _locLightVP;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    /// <summary>
    /// Distance is the squared distance from the eye, which sorts the same as the true one and
    /// saves a root. Opacity is 1 unless the renderer is being faded for hiding something.
    /// </summary>
    private readonly List<(float Distance, MeshRenderer Renderer, float Opacity)> _transparent = new();
    private static readonly Comparison<(float Distance, MeshRenderer Renderer, float Opacity)> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly HiddenView _hidden = new();
    private readonly EdgeIndicators _indicators = new();

    /// <summary>
    /// The surface and emission values last sent to the lit shader, so that equal ones are not sent
    /// again. The y, z and w of a real surface are 0 or 1, so -1 cannot match and forces the first
    /// upload.
    /// </summary>
    private Vector4 _lastSurface = new(-1);
    private Vector3 _lastEmission = new(-1);

    /// <param name="shadowMap">false draws blob shadows instead (they are drawn too when the shadow map cannot be made).</param>
    public WorldRenderer(int shadowMapSize = 2048, bool shadowMap = true)
    {
        ShadowMapSize = shadowMapSize;
        _meshes = new PrimitiveMeshes();
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_lit, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_lit, "ambientGround");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locSurface = Raylib.GetShaderLocation(_lit, "surface");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");

        // When shadowMap is false the load is skipped and _shadow stays zeroed, which Dispose
        // reads as nothing to free.
        _hasShadowMap = shadowMap && LoadShadowMap(shadowMapSize, out _shadow);

        // A white disc whose alpha falls from the centre to nothing at the rim; being white, it
        // takes on the colour of each particle's vertices.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public bool HasShadowMap => _hasShadowMap;

    /// <summary>
    /// Builds a framebuffer with a depth attachment and no colour. On an incomplete framebuffer it
    /// returns false but leaves the ids in target, so that Dispose can still release them.
    /// </summary>
    private static bool LoadShadowMap(int size, out RenderTexture2D target)
    {
        target = default;
        target.Id = Rlgl.LoadFramebuffer();
        // There is no colour texture, but BeginTextureMode takes its viewport from these two
        // sizes, so they must be set.
        target.Texture.Width = size;
        target.Texture.Height = size;
        if (target.Id == 0) return false;
        Rlgl.EnableFramebuffer(target.Id);
        // The false asks for a texture rather than a renderbuffer, because the world pass has to
        // sample this depth.
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;   // depth component, as raylib marks it
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return ok;
    }

    /// <summary>Draws the world of <paramref name="runtime"/> into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        DrawCalls = 0;
        _renderers.Clear(); _lights.Clear(); _particles.Clear();
        runtime.FindAll(_renderers);
        runtime.FindAll(_lights);
        runtime.FindAll(_particles);
        var camera = Camera.FindMain(runtime);

        var skyTop = camera?.SkyTop ?? new EColor(0.55f, 0.75f, 0.95f);
        var skyBottom = camera?.SkyBottom ?? new EColor(0.88f, 0.94f, 1f);
        Raylib.ClearBackground(ToRaylib(skyBottom));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(skyTop), ToRaylib(skyBottom));
        // Without a main camera the frame is just the default sky, and DrawCalls stays 0.
        if (camera == null) return;

        // The scene's light.
        Light? sun = null;
        // The first enabled directional light becomes the sun and later ones are ignored. Enabled
        // lights of other kinds add up into the sky and ground ambient, each scaled by its
        // intensity.
        Vector3 ambientSky = Vector3.Zero, ambientGround = Vector3.Zero;
        bool anyAmbient = false;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (!l.IsActiveAndEnabled) continue;
            if (l.Kind == LightKind.Directional) { sun ??= l; continue; }
            anyAmbient = true;
            ambientSky += Rgb(l.Color) * l.Intensity;
            ambientGround += Rgb(l.GroundColor) * l.Intensity;
        }
        // Defaults keep a scene without lights visible. They depend on whether an ambient light is
        // enabled, not on its brightness, so one with intensity 0 gives true darkness.
        if (!anyAmbient) { ambientSky = new Vector3(0.44f, 0.47f, 0.54f); ambientGround = new Vector3(0.36f, 0.33f, 0.3f); }
        var lightDir = sun != null ? MathX.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        // The shadow camera is placed along this direction, and a look-at matrix cannot be built
        // from a zero one, so light then falls straight down.
        if (lightDir == Vector3.Zero) lightDir = -Vector3.UnitY;
        var lightColor = sun != null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.62f, 0.58f, 0.5f);
        // A scene without a sun still casts shadows, from the default light direction and at
        // strength 0.65.
        bool shadows = _hasShadowMap && (sun == null || sun.Shadows);
        float shadowStrength = shadows ? sun?.ShadowStrength ?? 0.65f : 0f;

        // Camera.
        float aspect = width / (float)Math.Max(1, height);
        var eye = camera.EyePosition;
        var view = GlMath.MirroredView(eye, camera.EyeRotation);
        var proj = GlMath.Perspective(camera.FieldOfView * MathX.Deg2Rad, aspect, camera.NearClip, camera.FarClip);

        // Shadow pass: depth from the light over a square around where the camera looks.
        var lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            var focus = Focus(eye, camera.Transform.Forward);
            // A look-at needs an up vector that is not parallel to its direction. Within about 8
            // degrees of vertical (|Y| above 0.99), Z takes over from Y.
            var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            // The light's eye stands this far back from the focus and the far plane is twice as
            // far, so the focus sits midway in depth: 72 of 144 units at the default distance of
            // 24.
            float reach = ShadowDistance * 3f;
            var lightView = Matrix4x4.CreateLookAt(focus - lightDir * reach, focus, up);
            // Snap the square to whole texels so shadow edges do not crawl as the camera moves.
            float texel = 2f * ShadowDistance / ShadowMapSize;
            var f = Vector3.Transform(focus, lightView);
            lightView *= Matrix4x4.CreateTranslation(-(f.X - MathF.Floor(f.X / texel) * texel), -(f.Y - MathF.Floor(f.Y / texel) * texel), 0);
            var lightProj = GlMath.Orthographic(ShadowDistance, ShadowDistance, 0.5f, reach * 2f);
            lightVP = lightView * lightProj;

            Raylib.BeginTextureMode(_shadow);
            Raylib.ClearBackground(RColor.White);
            BeginView(lightView, lightProj);
            // With culling off both faces write depth, so thin or flat meshes cast a shadow
            // whichever side meets the light.
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (!r.IsActiveAndEnabled || !r.CastShadows) continue;
                Raylib.DrawMesh(_meshes[r.Mesh], _depthMaterial, Model(r));
                DrawCalls++;
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        // World pass.
        Raylib.SetShaderValue(_lit, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbientSky, ambientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbientGround, ambientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locShadowStrength, shadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / ShadowMapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, GlMath.ToRaylib(lightVP));
        // A texture unit, not a texture id: the sampler uniform gets this number and the depth
        // texture is bound to the same unit further down. Unit 0 is left to the mesh's own
        // texture.
        const int shadowSlot = 10;
        Raylib.SetShaderValue(_lit, _locShadowMap, shadowSlot, ShaderUniformDataType.Int);
        // Forget the previous frame's values, so the first mesh uploads its own.
        _lastSurface = new Vector4(-1);
        _lastEmission = new Vector3(-1);

        BeginView(view, proj);
        Rlgl.SetCullFace(0);   // the mirrored view turns triangles over: cull the front-wound ones
        // Unit 0 is made active again at the end, or later texture binds would land on the
        // shadow's unit.
        if (shadows) { Rlgl.ActiveTextureSlot(shadowSlot); Rlgl.EnableTexture(_shadow.Depth.Id); Rlgl.ActiveTextureSlot(0); }

        _transparent.Clear();
        // Must run before the loop, since Hides tests against the points collected here.
        _hidden.Collect(runtime, camera, width, height);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var m = r.DrawnMaterial;
            // The cheap tests come first: Hides inverts a matrix and tests several lines, so it
            // runs only for renderers that are allowed to fade and when there is something to keep
            // in view.
            bool seeThrough = r.OpacityWhenHiding < 1f && _hidden.Any && _hidden.Hides(r, eye);
            if (seeThrough || (m != null && m.IsTransparent))
            {
                // The distance is to the transform's position, not to the nearest surface, so
                // large overlapping surfaces are ordered by their origins.
                _transparent.Add((Vector3.DistanceSquared(eye, r.Transform.Position), r, seeThrough ? Math.Max(0f, r.OpacityWhenHiding) : 1f));
                continue;
            }
            DrawLit(r, m);
        }
        // After the opaque meshes, so the discs are depth-tested against them, and before the
        // see-through ones, which blend over the discs.
        if (!_hasShadowMap && (sun == null || sun.Shadows)) DrawBlobShadows(sun?.ShadowStrength ?? 0.65f);
        if (_transparent.Count > 1) _transparent.Sort(FarthestFirst);
        for (int i = 0; i < _transparent.Count; i++) DrawLit(_transparent[i].Renderer, _transparent[i].Renderer.DrawnMaterial, _transparent[i].Opacity);

        if (shadows) { Rlgl.ActiveTextureSlot(shadowSlot); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0); }
        // Back to culling back faces, the state raylib's other drawing expects.
        Rlgl.SetCullFace(1);

        DrawParticles(camera);
        if (DrawDebugLines) DrawLines(runtime);
        Raylib.EndMode3D();
        // After EndMode3D, because the arrows are placed in screen pixels.
        _indicators.Draw(runtime, camera, width, height);
    }

    /// <summary>
    /// Draws one mesh with the shared lit material; a null material means white, smoothness 0.2,
    /// lit and without emission. Opacity multiplies the material's own alpha: 0.5 faded by 0.4
    /// draws at 0.2.
    /// </summary>
    private void DrawLit(MeshRenderer r, EMaterial? m, float opacity = 1f)
    {
        var c = m?.BaseColor ?? EColor.White;
        if (opacity < 1f) c = new EColor(c.R, c.G, c.B, c.A * opacity);
        _litMaterial.Maps[0].Color = ToRaylib(c);
        // Packed as smoothness, unlit flag, receives-shadows flag, and an unused 0.
        var surface = new Vector4(m?.Smoothness ?? 0.2f, m != null && m.Unlit ? 1f : 0f, r.ReceiveShadows ? 1f : 0f, 0f);
        if (surface != _lastSurface) { Raylib.SetShaderValue(_lit, _locSurface, surface, ShaderUniformDataType.Vec4); _lastSurface = surface; }
        var emission = m != null ? Rgb(m.EmissionColor) : Vector3.Zero;
        if (emission != _lastEmission) { Raylib.SetShaderValue(_lit, _locEmission, emission, ShaderUniformDataType.Vec3); _lastEmission = emission; }
        Raylib.DrawMesh(_meshes[r.Mesh], _litMaterial, Model(r));
        DrawCalls++;
    }

    /// <summary>
    /// Without a shadow map: a soft dark disc on the floor (y = 0) under every ball-sized sphere
    /// or capsule, fading as the body rises, so depth still reads at a glance.
    /// </summary>
    private void DrawBlobShadows(float strength)
    {
        // The discs lie almost in one plane and are meant to blend, so they test depth but do not
        // write it.
        Rlgl.DisableDepthMask();
        Raylib.SetShaderValue(_lit, _locSurface, new Vector4(0, 1, 0, 0), ShaderUniformDataType.Vec4);
        // Keeps the cache in step with the direct upload above; otherwise the next DrawLit could
        // skip an upload it needs.
        _lastSurface = new Vector4(0, 1, 0, 0);
        if (_lastEmission != Vector3.Zero) { Raylib.SetShaderValue(_lit, _locEmission, Vector3.Zero, ShaderUniformDataType.Vec3); _lastEmission = Vector3.Zero; }
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled || !r.CastShadows || r.Mesh is not (PrimitiveMesh.Sphere or PrimitiveMesh.Capsule)) continue;
            var scale = r.Transform.LossyScale * r.MeshScale;
            float width = MathF.Max(scale.X, scale.Z);
            var p = r.Transform.Position;
            if (width < 0.5f || p.Y < 0f) continue;
            // Fades with the height of the body's underside, reaching nothing at 6 units. A ball
            // of width 1 with its centre at 3.5 has its underside at 3, so it fades to 0.5.
            float fade = MathX.Clamp01(1f - (p.Y - width * 0.5f) / 6f);
            if (fade <= 0f) continue;
            // Stacked discs, the widest palest, make a soft edge.
            _litMaterial.Maps[0].Color = ToRaylib(new EColor(0f, 0f, 0f, 0.1f * strength * fade));
            for (int k = 0; k < 5; k++)
            {
                // Widths run from 1.3 down to 0.9 of the body's, each disc 0.001 above the last to
                // keep them apart in depth. Resting on the floor at strength 0.65, each has alpha
                // 0.065, and five together darken the middle by about 29%.
                float d = width * (1.3f - 0.1f * k);
                var model = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(p.X, 0.02f + 0.001f * k, p.Z);
                Raylib.DrawMesh(_meshes[PrimitiveMesh.Disc], _litMaterial, GlMath.ToRaylib(model));
                DrawCalls++;
            }
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Row vectors apply the leftmost matrix first: the mesh's placement, then the renderer's
    /// scale, then the entity's world transform. The transpose for raylib comes last.
    /// </summary>
    private Matrix4x4 Model(MeshRenderer r) => GlMath.ToRaylib(_meshes.Placement(r.Mesh) * Matrix4x4.CreateScale(r.MeshScale) * r.Transform.LocalToWorld);

    /// <summary>Where the camera looks on the ground (y = 0), or a point ahead of it when it looks up.</summary>
    private static Vector3 Focus(Vector3 eye, Vector3 forward)
    {
        // Solves eye.Y + t * forward.Y = 0. An eye at height 10 with forward.Y of -0.5 gives 20.
        // Near the horizon t would grow without bound, hence the cap of 60 and the fixed 20 for
        // flatter or upward views.
        float t = forward.Y < -0.05f ? MathF.Min(-eye.Y / forward.Y, 60f) : 20f;
        // An eye below the floor looking down gives a negative t, a point behind the camera.
        if (t < 0f) t = 20f;
        return eye + forward * t;
    }

    private static void BeginView(Matrix4x4 view, Matrix4x4 proj)
    {
        // As raylib's BeginMode3D, with our own matrices (EndMode3D restores the 2D ones).
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // EndMode3D pops this matrix, so each BeginView needs exactly one EndMode3D after it.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(GlMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    private void DrawParticles(Camera camera)
    {
        if (_particles.Count == 0) return;
        var rot = camera.EyeRotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int s = 0; s < _particles.Count; s++)
        {
            var ps = _particles[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            bool flat = ps.RenderMode == ParticleRenderMode.Horizontal;
            // Horizontal particles lie in the plane of their system's own right and forward axes;
            // the others face the camera.
            var qr = flat ? ps.Transform.Right : right;
            var qu = flat ? ps.Transform.Forward : up;
            var parts = ps.Particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                float half = ps.SizeOf(p) * 0.5f;
                var col = ToRaylib(ps.ColorOf(p));
                var a = qr * half; var b = qu * half;
                var c = p.Position;
                // Flushes a full batch before the quad starts, so its four vertices stay together.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(_dot.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(0, 0); Vertex(c - a + b);
                Rlgl.TexCoord2f(0, 1); Vertex(c - a - b);
                Rlgl.TexCoord2f(1, 1); Vertex(c + a - b);
                Rlgl.TexCoord2f(1, 0); Vertex(c + a + b);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        // Batched quads are drawn with the state in force when they are flushed, so the flush must
        // come before depth writes and culling are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static void DrawLines(Runtime runtime)
    {
        var lines = DebugLines.Of(runtime).Current;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib.DrawLine3D(l.From, l.To, ToRaylib(l.Color));
        }
    }

    /// <summary>
    /// Unclamped, unlike ToRaylib, so light and emission colours above 1 reach the shader intact.
    /// </summary>
    internal static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    internal static RColor ToRaylib(EColor c)
    {
        // Rounds to the nearest byte and clamps: 0.5 becomes 128 and 1.2 becomes 255.
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        _meshes.Dispose();
        // The id test also catches a framebuffer that was created but never completed, where
        // _hasShadowMap is false.
        if (_hasShadowMap || _shadow.Id != 0)
        {
            if (_shadow.Depth.Id != 0) Rlgl.UnloadTexture(_shadow.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadow.Id);
        }
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        // The materials' map arrays are raylib's; their shaders went above.
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
    }
}
