/*
 * Draws the cube field with direct Raylib calls and returns the frame rate. Run opens the window
 * first, since the mesh and shader need its graphics context, then turns the CubeField data into
 * one matrix and one colour per cube before the clock starts. The timed loop only walks those two
 * arrays, sharing one mesh and one material. The two shader sources are also compiled by
 * BareFight, so a change to their uniform names must be matched in both callers.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Render.Bench;

/// <summary>
/// The cube field drawn straight with Raylib-cs: its cube mesh, a basic lit shader and one draw per cube,
/// in a window of the game's size. What our renderer is measured against.
/// </summary>
internal static class BareLoop
{
    /// <summary>
    /// The zero w keeps translation out of the normal, and normalising undoes the length change
    /// that the cube's 0.6 scale brings.
    /// </summary>
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        void main()
        {
            normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Faces turned from the light are clamped to ambient alone. For cube 0's top face the dot
    /// product is about 0.81, so red comes to 0.95 * (0.4 + 0.75 * 0.81), about 0.96.
    /// </summary>
    internal const string Fragment = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(normal), lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * diffuse), 1.0);
        }
        """;

    /// <summary>Draws <paramref name="frames"/> frames as fast as it can; frames a second.</summary>
    public static unsafe double Run(int frames, string? shot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Desktop.WindowRunner.DefaultWidth, Desktop.WindowRunner.DefaultHeight, "bare loop");
        Raylib.SetTargetFPS(0);
        var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // DrawMesh uploads each cube's normal matrix to the location held in this slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // Raylib's world is right-handed: the engine's z runs the other way.
        var flip = new Vector3(1f, 1f, -1f);
        // Flipping a sign leaves the vector at unit length, which the fragment shader relies on
        // because it does not normalise lightDirection.
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), CubeField.TowardsLight * flip, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), CubeField.Sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), CubeField.Ambient, ShaderUniformDataType.Vec3);

        var transforms = new Matrix4x4[CubeField.Count];
        var colors = new Color[CubeField.Count];
        for (int i = 0; i < CubeField.Count; i++)
        {
            var p = CubeField.Position(i) * flip;
            var scale = Raymath.MatrixScale(CubeField.Scale, CubeField.Scale, CubeField.Scale);
            // Mirroring z reverses turns about y, hence the minus: cube 1's yaw of 23 degrees
            // becomes about -0.40 radians.
            var turn = Raymath.MatrixRotateY(-CubeField.Yaw(i) * MathF.PI / 180f);
            // Raymath applies the left matrix first: scale, then turn, then move. Moving earlier
            // would scale and swing the cube's position about the origin.
            transforms[i] = Raymath.MatrixMultiply(Raymath.MatrixMultiply(scale, turn), Raymath.MatrixTranslate(p.X, p.Y, p.Z));
            var c = CubeField.Color(i);
            // The cast drops the fraction, so 0.95 becomes 242 (from 242.25).
            colors[i] = new Color((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)255);
        }
        var camera = new Camera3D(CubeField.CameraPosition * flip, CubeField.CameraTarget * flip, Vector3.UnitY, CubeField.FieldOfView, CameraProjection.Perspective);
        var b = CubeField.Background;
        var background = new Color((byte)(b.X * 255f), (byte)(b.Y * 255f), (byte)(b.Z * 255f), (byte)255);

        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < CubeField.Count; i++)
            {
                // DrawMesh reads the colour when called, so one material serves all the cubes if
                // it is set before each draw.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                Raylib.DrawMesh(mesh, material, transforms[i]);
            }
            Raylib.EndMode3D();
            // The back buffer is read after the 3D pass has ended but before EndDrawing swaps it
            // away.
            if (shot is not null && frame == frames - 1)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        Raylib.UnloadShader(shader);
        Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return fps;
    }
}
