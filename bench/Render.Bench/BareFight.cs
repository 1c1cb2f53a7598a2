using System.Diagnostics;
using System.Numerics;
using Desktop;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Render.Bench;

/// <summary>
/// The fight of <see cref="CharacterField"/> drawn straight with Raylib-cs: the game runs a few frames to
/// set the scene, then every mesh its camera sees (arena, grass, props, each humanoid part) is kept with
/// its matrix and colour, and a bare loop draws them all, one <see cref="Raylib.DrawMesh"/> each with a
/// basic lit shader, through the game camera's matrices. No world step, animation, HUD, particles or
/// blob shadows: the meshes alone, as a hand-written loop would draw a frozen frame of the fight.
/// </summary>
internal static class BareFight
{
    private const int SettleFrames = 40;

    /// <summary>Draws <paramref name="frames"/> frames of the frozen fight as fast as it can; frames a second.</summary>
    public static unsafe double Run(int characters, int frames, string? shot)
    {
        var scene = Capture(characters);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowRunner.DefaultWidth, WindowRunner.DefaultHeight, "bare fight");
        Raylib.SetTargetFPS(0);

        var shader = Raylib.LoadShaderFromMemory(BareLoop.Vertex, BareLoop.Fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), scene.TowardsLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), scene.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), scene.Ambient, ShaderUniformDataType.Vec3);

        // The engine's meshes as Raylib meshes (the same upload the game's renderer makes).
        using var meshes = new MeshCache();
        var gpu = new Raylib_cs.Mesh[scene.Meshes.Count];
        for (int i = 0; i < gpu.Length; i++) gpu[i] = meshes.Get(scene.Meshes[i]);
        var projection = Coordinates.ToGpuViewProjection(scene.ViewProjection);

        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(scene.Background);
            // What BeginMode3D does, with the game camera's own view and projection.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.EnableDepthTest();
            for (int i = 0; i < gpu.Length; i++)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = scene.Colors[i];
                Raylib.DrawMesh(gpu[i], material, scene.Transforms[i]);
            }
            Raylib.EndMode3D();
            if (shot is not null && frame == frames - 1)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        meshes.Dispose();
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return fps;
    }

    /// <summary>Runs the game with the crowd until it has settled and keeps what its first camera sees.</summary>
    private static Scene Capture(int characters)
    {
        Scene? scene = null;
        CharacterField.Run(characters, SettleFrames, null, world =>
        {
            world.AddStage(FramePlace.EndOfFrame, new Snapshot(s => scene = s, SettleFrames - 2));
        });
        return scene ?? throw new InvalidOperationException("The fight's meshes were not captured.");
    }

    private sealed class Snapshot(Action<Scene> done, int atFrame) : IFrameStage
    {
        private int _frames;

        public void Run(World world)
        {
            if (++_frames != atFrame) return;
            var registry = world.Render.Registry;
            Camera? camera = null;
            foreach (var c in registry.Cameras)
                if (camera is null || c.Depth < camera.Depth) camera = c;
            if (camera is null) throw new InvalidOperationException("The game has no camera to look through.");
            var planes = new Plane[Frustum.PlaneCount];
            Frustum.FromMatrix(camera.ViewProjectionMatrix, planes);
            var scene = new Scene { ViewProjection = camera.ViewProjectionMatrix, Ambient = Rgb(world.Render.AmbientColor) };
            var background = camera.Background;
            scene.Background = Coordinates.ToGpu(background with { A = 1f });
            foreach (var light in registry.Lights)
            {
                if (light.Type != LightType.Directional) continue;
                scene.TowardsLight = Vector3.Normalize(-light.Transform.Forward);
                scene.LightColor = Rgb(light.Color) * light.Intensity;
                break;
            }
            foreach (var r in registry.MeshRenderers) Keep(scene, r, r.Mesh, camera, planes);
            foreach (var r in registry.SkinnedMeshRenderers) Keep(scene, r, r.Mesh, camera, planes);
            done(scene);
        }

        private static void Keep(Scene scene, Renderer renderer, EngineMesh? mesh, Camera camera, Plane[] planes)
        {
            if (mesh is null || mesh.VertexCount == 0) return;
            if ((camera.CullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0 || !Frustum.TestBounds(planes, renderer.WorldBounds)) return;
            var material = renderer.GetDrawnMaterial(0);
            var color = Color(material);
            scene.Meshes.Add(mesh);
            scene.Transforms.Add(Coordinates.ToGpu(renderer.Transform.LocalToWorld));
            scene.Colors.Add(Coordinates.ToGpu(color));
        }

        private static Engine.Color Color(Engine.Rendering.Material? material)
        {
            if (material is null) return Engine.Color.White;
            if (material.TryGetColor(ShaderProperties.BaseColor, out var c)) return c;
            if (material.TryGetColor(ShaderProperties.Color, out c)) return c;
            return Engine.Color.White;
        }

        private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);
    }

    /// <summary>A frozen frame of the fight: every mesh seen, with its matrix (for the GPU) and colour, and the camera and light.</summary>
    private sealed class Scene
    {
        public readonly List<EngineMesh> Meshes = new();
        public readonly List<Matrix4x4> Transforms = new();
        public readonly List<Raylib_cs.Color> Colors = new();
        public Matrix4x4 ViewProjection;
        public Vector3 TowardsLight = Vector3.UnitY, LightColor, Ambient;
        public Raylib_cs.Color Background;
    }
}
