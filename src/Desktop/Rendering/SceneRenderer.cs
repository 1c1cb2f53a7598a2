/*
 * Draws the frame by sorting the cameras by depth and running one full pass per camera over the
 * world's render registry. A camera pass stores its view, light and fog in fields, then walks the
 * meshes: ReadMaterial fills a shared value array, and DrawMesh either queues the mesh for
 * instancing or draws it at once. Shaders are bound lazily through Use, which compares integer
 * stamps to decide which uniforms must be sent again. The queued batches are drawn after the walk,
 * and blended quads follow with depth writes off. The order matters: scene values must be set
 * before a program is bound, instance room reserved before meshes are queued, and the remembered
 * program forgotten once other code binds a shader.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineCamera = Engine.Rendering.Camera;
using EngineColor = Engine.Color;
using EngineMaterial = Engine.Rendering.Material;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Draws a world's render model with our shaders, camera by camera in depth order: opaque and dithered
/// meshes lit by the ambient colour and the first directional light, then, without depth writes, blob
/// shadows, sprites (by sorting order), trail ribbons and particle billboards through one quad batch.
/// Opaque lit meshes that the fog does not reach take a plain lit shader, about half the GPU's time of
/// the full one on a software rasteriser; the rest (dithered, gradient, unlit, fogged) take the full one.
/// Characters (skinned meshes that share a root bone) are drawn in one call each, and the other meshes
/// with lit materials in one instanced call per mesh. Allocates nothing per frame once its lists have grown.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Height of the shadow quad above y = 0, which keeps it from tying in depth with ground drawn
    /// at that height.
    /// </summary>
    private const float ShadowLift = 0.02f;
    /// <summary>
    /// Alpha of a shadow whose caster touches the ground; the fade scales it down from here.
    /// </summary>
    private const float ShadowOpacity = 0.45f;
    /// <summary>
    /// The fade falls in a straight line towards zero at this height but is clamped at 0.25, so it
    /// stops changing 3 units up (1 - 3/4 = 0.25).
    /// </summary>
    private const float ShadowFadeHeight = 4f;

    private readonly QuadBatch _batch;
    private readonly RenderStats _stats;
    private readonly TextureLibrary _textures;
    private readonly Log _log;
    private readonly MeshCache _meshes = new();
    /// <summary>
    /// Meshes whose upload failed. DrawMesh skips them before asking the cache again, so a failure
    /// costs one attempt and one warning rather than one per frame.
    /// </summary>
    private readonly HashSet<EngineMesh> _badMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reportedShaders = new(StringComparer.Ordinal);
    /// <summary>
    /// The current camera's frustum, overwritten at the start of each camera pass; the visibility
    /// tests below read it, so they are valid only within that pass.
    /// </summary>
    private readonly Plane[] _planes = new Plane[Frustum.PlaneCount];
    private EngineCamera[] _cameras = new EngineCamera[4];
    private SpriteRenderer[] _sprites = new SpriteRenderer[32];
    private Vector3[] _trailPoints = new Vector3[64];
    private float[] _trailAges = new float[64];

    private readonly LitProgram _lit;
    private readonly LitProgram _plain;
    private readonly LitProgram _characterLit;
    private readonly LitProgram _characterPlain;
    /// <summary>
    /// The program Use bound last. It must be null whenever something else may have bound a shader,
    /// because Use does nothing when asked for the program named here.
    /// </summary>
    private LitProgram? _program;
    /// <summary>
    /// Values of the material read last, indexed by the slot constants in Shaders. One-by-one
    /// meshes upload the whole array, while instanced ones copy just the base and emission slots.
    /// </summary>
    private readonly Vector4[] _material = new Vector4[Shaders.MaterialSlots];
    private bool _materialPlain;
    /// <summary>
    /// Goes up when ReadMaterial rewrites the array; a program whose own stamp differs holds older
    /// values.
    /// </summary>
    private int _materialStamp;
    /// <summary>
    /// Goes up once per camera, not per frame, since view and fog distances differ between cameras.
    /// </summary>
    private int _sceneStamp;
    private Matrix4x4 _viewProjection;
    private Vector3 _lightDirection, _lightColor, _ambient, _fogColor;
    private Vector2 _fogRange;

    private readonly Shader _quads;
    private readonly int _quadCameraPosition, _quadFogColor, _quadFogRange;

    private EngineMaterial? _lastMaterial;
    private int _lastMaterialVersion;
    private Vector2 _lastHeightRange;
    private Vector3 _cameraPosition, _cameraRight, _cameraUp;

    /// <summary>
    /// Compiles shaders, so a window with a live OpenGL context must exist before this runs. The
    /// batch and the texture library stay the caller's: Dispose leaves them alone.
    /// </summary>
    public SceneRenderer(QuadBatch batch, RenderStats stats, TextureLibrary textures, Log log)
    {
        _batch = batch;
        _stats = stats;
        _textures = textures;
        _log = log;

        _lit = new LitProgram(LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit"));
        _plain = new LitProgram(LoadShader(Shaders.PlainLitVertex, Shaders.PlainLitFragment, "plain lit"));
        _characterLit = new LitProgram(LoadShader(Shaders.CharacterLitVertex, Shaders.CharacterLitFragment, "character lit"));
        _characterPlain = new LitProgram(LoadShader(Shaders.CharacterLitVertex, Shaders.CharacterPlainFragment, "character plain lit"));
        // The instanced programs share their fragment shaders with the character programs, so an
        // edit to either fragment source changes both kinds of mesh.
        _instancedLit = new LitProgram(LoadShader(Shaders.InstancedLitVertex, Shaders.CharacterLitFragment, "instanced lit"));
        _instancedPlain = new LitProgram(LoadShader(Shaders.InstancedPlainVertex, Shaders.CharacterPlainFragment, "instanced plain lit"));

        _quads = LoadShader(Shaders.WorldQuadVertex, Shaders.WorldQuadFragment, "world quad");
        _quadCameraPosition = Raylib.GetShaderLocation(_quads, "cameraPosition");
        _quadFogColor = Raylib.GetShaderLocation(_quads, "fogColor");
        _quadFogRange = Raylib.GetShaderLocation(_quads, "fogRange");
    }

    public int UploadedMeshes => _meshes.Count + _characterMeshes.Count;

    public static Shader LoadShader(string vertex, string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib may hand back its default shader when compiling or linking fails, and that one
        // passes as valid; comparing ids catches this case and stops the renderer from drawing
        // with the wrong shader.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {what} shader did not compile on this GPU (OpenGL 3.3 is needed).");
        return shader;
    }

    /// <summary>Draws every camera's view of <paramref name="world"/> onto the screen.</summary>
    public void Draw(World world)
    {
        var registry = world.Render.Registry;
        int count = SortCameras(registry.Cameras);
        // The backdrop shows wherever no camera clears the screen (and when nothing looks at the world).
        if (count == 0 || _cameras[0].ClearFlags != CameraClearFlags.Color)
            Raylib.ClearBackground(Coordinates.ToGpu(world.Render.BackgroundColor with { A = 1f }));
        // With no camera the end-of-frame calls are skipped too, so batches do not age while
        // nothing looks at the world.
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            DrawCamera(world, _cameras[i]);
            // Dropping the reference keeps the reused array from holding on to a camera that has
            // since left the world.
            _cameras[i] = null!;
        }
        // Runs after the last camera, so a mesh seen by one camera and not by another still counts
        // as used this frame.
        _meshes.EndFrame();
        _characterMeshes.EndFrame();
        EndBatchFrame();
    }

    /// <summary>
    /// Fills the front of the camera array in ascending depth and returns how many slots are in
    /// use. For depths 0, 5, 0 the third camera moves past the 5 and stops behind the first 0,
    /// giving 0, 0, 5.
    /// </summary>
    private int SortCameras(ReadOnlySpan<EngineCamera> cameras)
    {
        if (_cameras.Length < cameras.Length) _cameras = new EngineCamera[cameras.Length * 2];
        int count = 0;
        foreach (var camera in cameras)
        {
            // Insertion keeps equal depths in registry order.
            int at = count++;
            while (at > 0 && _cameras[at - 1].Depth > camera.Depth)
            {
                _cameras[at] = _cameras[at - 1];
                at--;
            }
            _cameras[at] = camera;
        }
        return count;
    }

    /// <summary>
    /// Leaves depth writes and backface culling on and depth testing off, with the projection
    /// popped, so the next camera or a later screen-space pass starts from a known state.
    /// </summary>
    private void DrawCamera(World world, EngineCamera camera)
    {
        var settings = world.Render;
        Clear(camera);

        var transform = camera.Transform;
        _cameraPosition = transform.Position;
        _cameraRight = transform.Right;
        _cameraUp = transform.Up;
        var viewProjection = camera.ViewProjectionMatrix;
        Frustum.FromMatrix(viewProjection, _planes);

        // Quads still waiting were placed under the old matrices and must go out before the
        // projection changes.
        _batch.Flush();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // The whole view-projection goes into the projection matrix and the model-view stays
        // identity, which lets the quad code below hand over corners in world space.
        Rlgl.SetMatrixProjection(Coordinates.ToGpuViewProjection(viewProjection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        // The end is pushed at least 0.001 past the start so the fog has some width: start 30 with
        // end 10 becomes (30, 30.001). Zero for both means no fog, which ReachedByFog recognises
        // because the end is not greater than the start.
        var fogRange = settings.FogEnabled ? new Vector2(settings.FogStart, MathF.Max(settings.FogEnd, settings.FogStart + 1e-3f)) : Vector2.Zero;
        var fogColor = Rgb(settings.FogColor);

        // Meshes go straight to the GPU with our shaders, each bound only when the next mesh needs the other.
        SetSceneUniforms(world, Coordinates.ToGpuViewProjection(viewProjection), fogRange, fogColor);
        // AddInstance writes into these arrays without growing them, so the room must be there
        // before the first mesh.
        ReserveInstances(settings.Registry);
        int mask = camera.CullingMask;
        foreach (var renderer in settings.Registry.MeshRenderers)
        {
            // The mesh is checked first so that a renderer without one is not counted as culled.
            if (renderer.Mesh is { } mesh && Visible(renderer, mask)) DrawMesh(renderer, mesh);
        }
        DrawSkinned(settings.Registry, mask);
        // Needs this camera's scene values and depth state, and empties the batches, so the next
        // camera gathers its own from nothing.
        DrawBatches();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Without this, the next camera could ask for the same program, and Use would return early
        // without binding it or sending the new view.
        _program = null;

        // Transparent things: tested against depth, not written to it, seen from both sides.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_quads);
        Raylib.SetShaderValue(_quads, _quadCameraPosition, _cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_quads, _quadFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_quads, _quadFogRange, fogRange, ShaderUniformDataType.Vec2);
        // With no depth writes, these four groups do not hide one another; where they overlap, the
        // later call blends over the earlier one.
        DrawBlobShadows(settings.Registry, mask);
        DrawSprites(settings.Registry, mask);
        DrawTrails(settings.Registry, mask);
        DrawParticles(settings.Registry, mask);
        // Quads still held must be drawn while the quad shader and the transparent state are in
        // force.
        _batch.Flush();
        Raylib.EndShaderMode();

        // Depth writes must be back on before the next camera clears, because OpenGL skips the
        // depth buffer when its mask is off.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Flags other than the two cases leave colour and depth as they are, so such a camera draws
    /// into the earlier picture and is tested against its depth.
    /// </summary>
    private static void Clear(EngineCamera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Color:
                Raylib.ClearBackground(Coordinates.ToGpu(camera.Background with { A = 1f }));
                break;
            case CameraClearFlags.DepthOnly:
                // Clearing honours the colour mask, so this clears depth alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                // Colour writes must come back on here, or the camera's own drawing would leave no
                // colour.
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>Takes this camera's light, fog and view; each program receives them when it is first bound for the camera.</summary>
    private void SetSceneUniforms(World world, Matrix4x4 viewProjection, Vector2 fogRange, Vector3 fogColor)
    {
        var settings = world.Render;
        Vector3 lightDirection = Vector3.UnitY, lightColor = Vector3.Zero;
        // The first directional light in registry order wins and the rest are ignored. With none,
        // the direction is straight up and the colour black, which leaves the ambient colour.
        foreach (var light in settings.Registry.Lights)
        {
            if (light.Type != LightType.Directional) continue;
            lightDirection = -light.Transform.Forward;
            lightColor = Rgb(light.Color) * light.Intensity;
            break;
        }
        float length = lightDirection.Length();
        // A near-zero vector cannot be normalised without producing NaN or huge values, so it
        // falls back to straight up.
        _lightDirection = length > 1e-6f ? lightDirection / length : Vector3.UnitY;
        _lightColor = lightColor;
        _ambient = Rgb(settings.AmbientColor);
        _viewProjection = viewProjection;
        _fogColor = fogColor;
        _fogRange = fogRange;
        // Makes the stamp in every program out of date, so each one gets the new view, light and
        // fog when next bound.
        _sceneStamp++;
        // Forgetting the material makes the first mesh of this camera read its values afresh.
        _lastMaterial = null;
        // NaN equals nothing, itself included, so the remembered height range cannot match by
        // chance.
        _lastHeightRange = new Vector2(float.NaN);
    }

    /// <summary>Binds <paramref name="program"/> unless it is bound, giving it this camera's uniforms the first time.</summary>
    private void Use(LitProgram program)
    {
        // A program that is still bound already has this camera's values, because DrawCamera
        // clears the remembered program at the end of its pass.
        if (ReferenceEquals(program, _program)) return;
        _program = program;
        Rlgl.EnableShader(program.Shader.Id);
        // Uniform values stay with a program while others are bound, so switching back and forth
        // within one camera costs the bind alone.
        if (program.SceneStamp == _sceneStamp) return;
        program.SceneStamp = _sceneStamp;
        // Forces the material to be sent again too, as no material stamp is negative.
        program.MaterialStamp = -1;
        Rlgl.SetUniformMatrix(program.ViewProjection, _viewProjection);
        var v = _lightDirection;
        // SetUniform writes to the bound program, so EnableShader has to come first. The value is
        // read during the call, which is why one local can serve for several uniforms.
        Rlgl.SetUniform(program.LightDirection, &v, (int)ShaderUniformDataType.Vec3, 1);
        v = _lightColor;
        Rlgl.SetUniform(program.LightColor, &v, (int)ShaderUniformDataType.Vec3, 1);
        v = _ambient;
        Rlgl.SetUniform(program.Ambient, &v, (int)ShaderUniformDataType.Vec3, 1);
        // The plain program has no fog: these locations are -1 there and the calls do nothing.
        v = _cameraPosition;
        Rlgl.SetUniform(program.CameraPosition, &v, (int)ShaderUniformDataType.Vec3, 1);
        v = _fogColor;
        Rlgl.SetUniform(program.FogColor, &v, (int)ShaderUniformDataType.Vec3, 1);
        var range = _fogRange;
        Rlgl.SetUniform(program.FogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>Whether any of <paramref name="bounds"/> lies beyond where the fog starts (fog is nothing before that).</summary>
    private bool ReachedByFog(in Bounds bounds)
    {
        // Written as a negated comparison so that equal ends (fog off) and NaN both count as no
        // fog.
        if (!(_fogRange.Y > _fogRange.X)) return false;
        var near = bounds.Center - _cameraPosition;
        // Distance per axis to the corner farthest from the camera. With the centre 10 away along
        // x, an extent of 2 and fog from 11, the corner lies at 12 and 144 > 121, so the mesh
        // needs the full program even though its centre is clear. Squares are compared to spare a
        // root.
        var far = new Vector3(MathF.Abs(near.X), MathF.Abs(near.Y), MathF.Abs(near.Z)) + bounds.Extents;
        return far.LengthSquared() > _fogRange.X * _fogRange.X;
    }

    /// <summary>
    /// Tests the layer before the frustum, and only a frustum miss adds to the culled count. A
    /// layer selects one bit of the mask: layer 3 needs bit value 8.
    /// </summary>
    private bool Visible(Renderer renderer, int cullingMask)
    {
        if ((cullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0) return false;
        if (Frustum.TestBounds(_planes, renderer.WorldBounds)) return true;
        _stats.MeshesCulled++;
        return false;
    }

    /// <summary>
    /// Fetches the GPU mesh, reads the material, then either queues an instance or draws straight
    /// away. The material is read before the choice because both paths take their values from the
    /// shared array.
    /// </summary>
    private void DrawMesh(Renderer renderer, EngineMesh mesh)
    {
        if (mesh.VertexCount == 0 || _badMeshes.Contains(mesh)) return;
        Raylib_cs.Mesh gpu;
        try
        {
            gpu = _meshes.Get(mesh);
        }
        catch (InvalidOperationException e)
        {
            // Remembered before returning, so the upload is not tried again for this mesh object
            // on later frames.
            _badMeshes.Add(mesh);
            _log.Warning($"The mesh '{mesh.Name}' is not drawn: {e.Message}");
            return;
        }
        var material = renderer.GetDrawnMaterial(0);
        ReadMaterial(material, mesh);
        // Both conditions are needed: the material must be opaque and lit, and the bounds must lie
        // wholly short of the fog, since the plain program computes neither dither nor fog.
        bool plain = _materialPlain && !ReachedByFog(renderer.WorldBounds);
        if (IsLitMaterial(material))
        {
            // AddInstance copies colour and emission out of the shared array now, so the next mesh
            // may overwrite it before the batch is drawn.
            AddInstance(renderer, mesh, gpu, plain);
            return;
        }
        var program = plain ? _plain : _lit;
        Use(program);
        // Each program keeps its own copy of the uniforms, so the stamp is compared per program.
        // Neighbouring meshes with the same material and height range skip the upload.
        if (program.MaterialStamp != _materialStamp)
        {
            program.MaterialStamp = _materialStamp;
            fixed (Vector4* values = _material) Rlgl.SetUniform(program.Material, values, (int)ShaderUniformDataType.Vec4, Shaders.MaterialSlots);
        }
        var world = renderer.Transform.LocalToWorld;
        // The normal matrix is the inverse transpose of the model matrix, which in our row form is the plain inverse.
        var normal = Matrix4x4.Invert(world, out var inverse) ? inverse : world;
        Rlgl.SetUniformMatrix(program.Model, Coordinates.ToGpu(world));
        Rlgl.SetUniformMatrix(program.Normal, normal);
        Rlgl.EnableVertexArray(gpu.VaoId);
        // Three indices per triangle; the null pointer means the start of the index buffer tied to
        // the bound vertex array.
        NativeRlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        _stats.MeshesDrawn++;
        _stats.DrawCalls++;
    }

    /// <summary>The material's uniform values into <see cref="_material"/> (a new stamp when they change), and whether the plain program can draw it.</summary>
    private void ReadMaterial(EngineMaterial? material, EngineMesh mesh)
    {
        // The mesh's own lowest and highest y go into the flags slot, so they are part of what
        // decides whether the values can be reused: one material on two meshes of different height
        // must be read twice.
        var heightRange = new Vector2(mesh.Bounds.Min.Y, mesh.Bounds.Max.Y);
        // The version catches a material edited in place, where the reference stays the same. A
        // null material does not take this shortcut and is read again each time.
        if (material is not null && ReferenceEquals(material, _lastMaterial) && material.Version == _lastMaterialVersion && heightRange == _lastHeightRange) return;
        _lastMaterial = material;
        _lastMaterialVersion = material?.Version ?? 0;
        _lastHeightRange = heightRange;

        _materialStamp++;
        // No material is treated as lit, with white colour, no emission and full opacity from the
        // defaults below.
        string shader = material?.ShaderName ?? ShaderNames.Lit;
        int unlit = 0, gradient = 0;
        switch (shader)
        {
            case ShaderNames.Lit:
                break;
            case ShaderNames.Unlit:
            case ShaderNames.Particles:
                unlit = 1;
                break;
            case ShaderNames.Gradient:
                unlit = 1;
                gradient = 1;
                break;
            default:
                // An unknown name keeps both flags at 0, which is the lit case. The set holds
                // names already reported, so the warning appears once per name and not per mesh.
                if (_reportedShaders.Add(shader)) _log.Warning($"No shader named '{shader}'; drawing it lit.");
                break;
        }
        var emission = material is not null && material.TryGetColor(ShaderProperties.EmissionColor, out var e) ? Rgb(e) : Vector3.Zero;
        float opacity = material?.GetFloat(ShaderProperties.Opacity, 1f) ?? 1f;
        _material[Shaders.MaterialBase] = MaterialColor(material).ToVector4();
        _material[Shaders.MaterialTop] = material is not null && material.TryGetColor(ShaderProperties.TopColor, out var t) ? t.ToVector4() : Vector4.One;
        _material[Shaders.MaterialBottom] = material is not null && material.TryGetColor(ShaderProperties.BottomColor, out var b) ? b.ToVector4() : Vector4.One;
        // Opacity travels in the fourth component of the emission, so instanced meshes receive it
        // by copying this slot.
        _material[Shaders.MaterialEmission] = new Vector4(emission, opacity);
        _material[Shaders.MaterialFlags] = new Vector4(gradient, unlit, heightRange.X, heightRange.Y);
        // The same test as the full shader's dither: anything less than opaque needs it.
        _materialPlain = unlit == 0 && gradient == 0 && opacity * _material[Shaders.MaterialBase].W >= Shaders.OpaqueAlpha;
    }

    /// <summary>"_BaseColor", else "_Color", else "_TintColor", else white.</summary>
    private static EngineColor MaterialColor(EngineMaterial? material)
    {
        if (material is null) return EngineColor.White;
        if (material.TryGetColor(ShaderProperties.BaseColor, out var c)) return c;
        if (material.TryGetColor(ShaderProperties.Color, out c)) return c;
        if (material.TryGetColor(ShaderProperties.TintColor, out c)) return c;
        return EngineColor.White;
    }

    /// <summary>The material's colour with its opacity folded into alpha (quads blend rather than dither).</summary>
    private static EngineColor QuadTint(EngineMaterial? material)
    {
        var color = MaterialColor(material);
        float opacity = material?.GetFloat(ShaderProperties.Opacity, 1f) ?? 1f;
        // A base alpha of 0.8 with opacity 0.5 gives 0.4.
        return color with { A = color.A * opacity };
    }

    private void DrawBlobShadows(RenderRegistry registry, int mask)
    {
        // The shadows share one texture, so it is set once ahead of both loops.
        _batch.SetTexture(_textures.ShadowTexture.Id);
        foreach (var renderer in registry.MeshRenderers)
        {
            if (renderer.BlobShadow) DrawBlobShadow(renderer, mask);
        }
        foreach (var renderer in registry.SkinnedMeshRenderers)
        {
            if (renderer.BlobShadow) DrawBlobShadow(renderer, mask);
        }
    }

    private void DrawBlobShadow(Renderer renderer, int mask)
    {
        if ((mask & (1 << (renderer.SceneObject.Layer & 31))) == 0) return;
        var bounds = renderer.WorldBounds;
        // Takes the wider horizontal extent, at least 0.1 so that thin casters still show, then
        // adds 15%: extents of 0.5 and 0.3 give 0.575.
        float radius = MathF.Max(MathF.Max(bounds.Extents.X, bounds.Extents.Z), 0.1f) * 1.15f;
        // The shadow lies on the ground plane and fades as its caster rises.
        float height = MathF.Max(0f, bounds.Min.Y);
        // A caster 2 units up gets 1 - 2/4 = 0.5. One whose lowest point is below zero counts as
        // standing on the ground and gets 1.
        float fade = Math.Clamp(1f - height / ShadowFadeHeight, 0.25f, 1f);
        var centre = new Vector3(bounds.Center.X, ShadowLift, bounds.Center.Z);
        var shadowBounds = new Bounds(centre, new Vector3(radius, 0.01f, radius));
        // Tests the shadow's own bounds and not the caster's, because a caster above the view can
        // still have its shadow inside it.
        if (!Frustum.TestBounds(_planes, shadowBounds)) return;
        var color = new Color((byte)0, (byte)0, (byte)0, Coordinates.ToByte(ShadowOpacity * fade));
        _batch.Quad(
            centre + new Vector3(-radius, 0f, -radius), new Vector2(0f, 1f),
            centre + new Vector3(-radius, 0f, radius), new Vector2(0f, 0f),
            centre + new Vector3(radius, 0f, radius), new Vector2(1f, 0f),
            centre + new Vector3(radius, 0f, -radius), new Vector2(1f, 1f),
            color);
    }

    /// <summary>
    /// Collects the sprites this camera may show, sorted by insertion so that equal sorting orders
    /// stay in registry order, then draws them from lowest to highest. Frustum tests wait until
    /// DrawSprite.
    /// </summary>
    private void DrawSprites(RenderRegistry registry, int mask)
    {
        var renderers = registry.SpriteRenderers;
        if (renderers.Length == 0) return;
        if (_sprites.Length < renderers.Length) _sprites = new SpriteRenderer[renderers.Length * 2];
        int count = 0;
        foreach (var renderer in renderers)
        {
            if (renderer.Sprite is null || (mask & (1 << (renderer.SceneObject.Layer & 31))) == 0) continue;
            int at = count++;
            while (at > 0 && _sprites[at - 1].SortingOrder > renderer.SortingOrder)
            {
                _sprites[at] = _sprites[at - 1];
                at--;
            }
            _sprites[at] = renderer;
        }
        for (int i = 0; i < count; i++)
        {
            DrawSprite(_sprites[i]);
            // Clears the slot so the reused array does not keep a removed renderer alive.
            _sprites[i] = null!;
        }
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        // DrawSprites has already left out renderers without a sprite, so this is not null.
        var sprite = renderer.Sprite!;
        if (!Frustum.TestBounds(_planes, renderer.WorldBounds)) return;
        _textures.TryGet(sprite.Texture, out var texture);
        _batch.SetTexture(texture.Id);

        var size = sprite.Size;
        // The pivot is a fraction of the size and lands on the object's position: size (2, 4) with
        // pivot (0.5, 0) spans x from -1 to 1 and y from 0 to 4.
        var min = -sprite.Pivot * size;
        var max = min + size;
        Vector3 bl, tl, tr, br;
        var transform = renderer.Transform;
        if (renderer.Billboard)
        {
            // A billboard takes position and scale from its transform but its axes from the
            // camera, so the object's rotation has no effect.
            var centre = transform.Position;
            var scale = transform.LossyScale;
            var right = _cameraRight * scale.X;
            var up = _cameraUp * scale.Y;
            bl = centre + right * min.X + up * min.Y;
            tl = centre + right * min.X + up * max.Y;
            tr = centre + right * max.X + up * max.Y;
            br = centre + right * max.X + up * min.Y;
        }
        else
        {
            var m = transform.LocalToWorld;
            bl = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
            tl = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
            tr = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
            br = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
        }

        // Sprite rectangles count from the texture's bottom left; texture rows run top down.
        var rect = sprite.Rect;
        // At least 1, so a texture reporting no size does not cause a division by zero.
        float w = MathF.Max(1f, texture.Width), h = MathF.Max(1f, texture.Height);
        float u0 = rect.X / w, u1 = (rect.X + rect.Width) / w;
        // A 32 by 32 rectangle at the origin of a 64 by 128 texture gives u from 0 to 0.5 and v
        // from 0.75 at the top to 1 at the bottom.
        float vTop = 1f - (rect.Y + rect.Height) / h, vBottom = 1f - rect.Y / h;
        if (texture.Id == _textures.WhiteTexture.Id) u0 = u1 = vTop = vBottom = 0.5f; // a plain sprite: its rectangle means nothing here
        // Flipping swaps texture coordinates and leaves the corners alone, so an off-centre pivot
        // does not move the sprite.
        if (renderer.FlipX) (u0, u1) = (u1, u0);
        if (renderer.FlipY) (vTop, vBottom) = (vBottom, vTop);

        var material = renderer.GetDrawnMaterial(0);
        var tint = renderer.Color * QuadTint(material);
        Color bottomColor, topColor;
        // The two colours sit on the lower and upper corners and the GPU blends between them
        // across the quad.
        if (material?.ShaderName == ShaderNames.Gradient)
        {
            bottomColor = Coordinates.ToGpu(renderer.Color * material.GetColor(ShaderProperties.BottomColor));
            topColor = Coordinates.ToGpu(renderer.Color * material.GetColor(ShaderProperties.TopColor));
        }
        else bottomColor = topColor = Coordinates.ToGpu(tint);

        _batch.Quad(
            bl, new Vector2(u0, vBottom), bottomColor,
            tl, new Vector2(u0, vTop), topColor,
            tr, new Vector2(u1, vTop), topColor,
            br, new Vector2(u1, vBottom), bottomColor);
    }

    private void DrawTrails(RenderRegistry registry, int mask)
    {
        foreach (var trail in registry.TrailRenderers)
        {
            if ((mask & (1 << (trail.SceneObject.Layer & 31))) == 0) continue;
            // The head is one more point after the recorded ones. A ribbon needs two points to
            // have a segment, and a positive time because ages are divided by it.
            int points = trail.PointCount + (trail.HasHead ? 1 : 0);
            if (points < 2 || !(trail.Time > 0f)) continue;
            if (!Frustum.TestBounds(_planes, trail.WorldBounds)) continue;
            DrawTrail(trail, points);
        }
    }

    private void DrawTrail(TrailRenderer trail, int points)
    {
        // Both arrays are replaced together, so checking the length of one covers the other. The
        // old contents are not needed, since the points are refilled for each trail.
        if (_trailPoints.Length < points)
        {
            _trailPoints = new Vector3[points * 2];
            _trailAges = new float[points * 2];
        }
        for (int i = 0; i < trail.PointCount; i++)
        {
            _trailPoints[i] = trail.GetPosition(i);
            // Age as a share of the trail's lifetime: 0.5 seconds out of 2 gives 0.25.
            _trailAges[i] = Math.Clamp(trail.GetAge(i) / trail.Time, 0f, 1f);
        }
        if (trail.HasHead)
        {
            // With a head, points is PointCount + 1, so this is the slot just after the last
            // recorded point; its age of 0 makes it the newest.
            _trailPoints[points - 1] = trail.HeadPosition;
            _trailAges[points - 1] = 0f;
        }

        var material = trail.GetDrawnMaterial(0);
        var tint = QuadTint(material);
        _textures.TryGet(material?.Texture, out var texture);
        _batch.SetTexture(texture.Id);

        Vector3 previousLeft = default, previousRight = default;
        Color previousColor = default;
        float previousU = 0f;
        for (int i = 0; i < points; i++)
        {
            var p = _trailPoints[i];
            // Neighbours are clamped at the ends: inner points take their direction from both
            // sides, the first and last from their single neighbour.
            var before = _trailPoints[Math.Max(0, i - 1)];
            var after = _trailPoints[Math.Min(points - 1, i + 1)];
            var tangent = after - before;
            // Perpendicular to both the ribbon's direction and the line to the camera, which turns
            // the flat side towards the viewer.
            var side = Vector3.Cross(tangent, _cameraPosition - p);
            float length = side.Length();
            // The cross product vanishes when neighbouring points coincide or the ribbon runs
            // straight at the camera; the camera's right then stands in for the missing side.
            side = length > 1e-6f ? side / length : _cameraRight;
            float age = _trailAges[i];
            side *= trail.WidthAt(age) * 0.5f;
            var color = Coordinates.ToGpu(trail.ColorAt(age) * tint);
            // The texture runs along the ribbon by age, from u = 1 at the newest end to 0 where a
            // point expires.
            float u = 1f - age;
            var left = p - side;
            var right = p + side;
            // The first point has nothing behind it and just stores its edge, so n points make n -
            // 1 quads. Neighbouring quads reuse the same edge and leave no gap between them.
            if (i > 0)
            {
                _batch.Quad(
                    previousLeft, new Vector2(previousU, 1f), previousColor,
                    previousRight, new Vector2(previousU, 0f), previousColor,
                    right, new Vector2(u, 0f), color,
                    left, new Vector2(u, 1f), color);
            }
            previousLeft = left;
            previousRight = right;
            previousColor = color;
            previousU = u;
        }
    }

    private void DrawParticles(RenderRegistry registry, int mask)
    {
        foreach (var system in registry.ParticleSystems)
        {
            var particles = system.Particles;
            if (particles.Length == 0 || (mask & (1 << (system.SceneObject.Layer & 31))) == 0) continue;
            var material = system.Material;
            var tint = QuadTint(material);
            var texture = _textures.ParticleTexture;
            // A material that names a texture overrides the default particle texture.
            if (material?.Texture is { } name) _textures.TryGet(name, out texture);
            _batch.SetTexture(texture.Id);
            var toWorld = system.SimulationToWorld;
            // An identity matrix means positions are already in world space, so the transform per
            // particle is skipped. Otherwise it moves the centre alone: size and rotation are not
            // affected.
            bool local = !toWorld.IsIdentity;
            var right = _cameraRight;
            var up = _cameraUp;
            _batch.Reserve(particles.Length);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Color * tint;
                // Negated comparisons also drop NaN, along with particles that are fully
                // transparent or have no size.
                if (!(c.A > 0f) || !(p.Size > 0f)) continue;
                var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                float half = p.Size * 0.5f;
                Vector3 r, u;
                if (p.Rotation != 0f)
                {
                    // Turns the camera's axes within the view plane. At 90 degrees the cosine is 0
                    // and the sine 1, so r points up and u points left, a quarter turn
                    // anticlockwise on screen.
                    float radians = p.Rotation * (MathF.PI / 180f);
                    float cos = MathF.Cos(radians) * half, sin = MathF.Sin(radians) * half;
                    r = right * cos + up * sin;
                    u = up * cos - right * sin;
                }
                else
                {
                    r = right * half;
                    u = up * half;
                }
                _batch.Quad(
                    centre - r - u, new Vector2(0f, 1f),
                    centre - r + u, new Vector2(0f, 0f),
                    centre + r + u, new Vector2(1f, 0f),
                    centre + r - u, new Vector2(1f, 1f),
                    Coordinates.ToGpu(c));
                // Counts quads handed to the batch, not the particles skipped above.
                _stats.Particles++;
            }
        }
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Frees GPU objects, so it must run while the OpenGL context is still alive.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _characterMeshes.Dispose();
        DisposeBatches();
        Raylib.UnloadShader(_instancedPlain.Shader);
        Raylib.UnloadShader(_instancedLit.Shader);
        Raylib.UnloadShader(_characterPlain.Shader);
        Raylib.UnloadShader(_characterLit.Shader);
        Raylib.UnloadShader(_quads);
        Raylib.UnloadShader(_plain.Shader);
        Raylib.UnloadShader(_lit.Shader);
    }

    /// <summary>One of the mesh shaders: its uniform locations, and which camera's and material's values it holds.</summary>
    private sealed class LitProgram
    {
        /// <summary>
        /// A uniform the shader lacks gets location -1, which OpenGL ignores when set. That lets
        /// this one class, and the shared code in Use, serve programs with different sets of
        /// uniforms.
        /// </summary>
        public LitProgram(Shader shader)
        {
            Shader = shader;
            ViewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
            Model = Raylib.GetShaderLocation(shader, "matModel");
            Normal = Raylib.GetShaderLocation(shader, "matNormal");
            Material = Raylib.GetShaderLocation(shader, "material");
            LightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(shader, "ambientColor");
            CameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(shader, "fogRange");
            Parts = Raylib.GetShaderLocation(shader, "parts");
        }

        public Shader Shader { get; }
        public int ViewProjection { get; }
        public int Model { get; }
        public int Normal { get; }
        public int Material { get; }
        public int LightDirection { get; }
        public int LightColor { get; }
        public int Ambient { get; }
        public int CameraPosition { get; }
        public int FogColor { get; }
        public int FogRange { get; }
        public int Parts { get; }
        /// <summary>
        /// The renderer's counters start at 0 and go up before a program is used, so -1 matches
        /// neither and the first use sends everything.
        /// </summary>
        public int SceneStamp { get; set; } = -1;
        public int MaterialStamp { get; set; } = -1;
    }
}
