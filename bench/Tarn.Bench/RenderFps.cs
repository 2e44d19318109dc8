/*
 * Measures the renderer's frame rate against plain Raylib loops and prints both ratios. Run opens
 * one window and makes the transforms with Grid; EngineFps then draws them through a fresh engine
 * context and BareFps through direct Raylib calls in the same window. The two sides need matching
 * cameras, meshes and shaders for the ratio to mean anything, so a change to one usually needs its
 * twin in the other. Both throw away ten frames before timing.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarn.Engine;
using Tarn.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using EngineMesh = Tarn.Engine.Mesh;
using EngineMaterial = Tarn.Engine.Material;
using Tarn.Testing;

namespace Tarn.Bench;

/// <summary>
/// Frames per second of the renderer in a real window (under Xvfb in CI) for 2,000 separate cubes and for 100,000
/// instanced grass blades, each against a bare Raylib loop drawing the same meshes in the same window: the limit of
/// this renderer on this machine. The goal is at least 0.8 of the bare loop; it is reported, not asserted.
/// </summary>
public static class RenderFps
{
    /// <summary>
    /// Grid rounds the side of its square up, so 2,000 cubes stand in rows of 45 and 100,000 blades
    /// in rows of 317.
    /// </summary>
    private const int Cubes = 2000, Blades = 100_000;

    public static void Run(bool smoke)
    {
        // Without a display no window can open on Linux; returning normally lets the rest of the
        // smoke pass go on.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render fps: skipped, no display (run under xvfb-run)");
            return;
        }
        int frames = smoke ? 40 : 400;
        var root = Repo.Root;
        // VSync is off and no target rate is set, so the loops run as fast as they can; a cap
        // would pull both rates together and hide the difference. The host has to outlive the
        // BareFps calls, which draw into its window.
        using var host = new RaylibHost(new RaylibHostSettings
        {
            Window = new WindowSettings { Width = 1280, Height = 720, Title = "Tarn render bench", VSync = false, TargetFps = 0, Msaa = 0 },
            DefaultFont = Path.Combine(root, "content", "fonts", "DroidSansFallbackFull.ttf"),
            Audio = false,
        });
        // The spacing makes the cube rows 45 * 2.2 = 99 units wide and the blade rows 317 * 0.12 =
        // about 38, both within the camera's far plane of 500.
        var cubeMatrices = Grid(Cubes, 2.2f, 0);
        var bladeMatrices = Grid(Blades, 0.12f, 1);
        var blade = Blade();

        var engineCubes = EngineFps(host, frames, () =>
        {
            // One material is shared by all the cubes, as the bare loop also draws them with one.
            var mat = new EngineMaterial { Color = new Tarn.Engine.Color(0.8f, 0.5f, 0.3f) };
            foreach (var m in cubeMatrices)
            {
                var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
                Matrix4x4.Decompose(m, out _, out var rot, out var pos);
                go.Transform.SetPositionAndRotation(pos, rot);
                go.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
            }
        }, null);
        var bareCubes = BareFps(frames, RL.GenMeshCube(1, 1, 1), cubeMatrices, instanced: false);

        // Uses the same shader sources as the bare loop, so the comparison is about submission and
        // not shading.
        var grass = new EngineMaterial("Grass") { Program = new ShaderProgram("grass", GrassVertex, GrassFragment, instanced: true) };
        // The blades have no game objects: the scene holds only camera and light, and the callback
        // submits the whole matrix array again on each frame.
        var engineGrass = EngineFps(host, frames, () => { }, () => Graphics.DrawMeshInstanced(blade, 0, grass, bladeMatrices));
        var bareGrass = BareFps(frames, BareBlade(), bladeMatrices, instanced: true);

        Console.WriteLine($"render fps: {Cubes} meshes engine {engineCubes:F1} / bare {bareCubes:F1} = {engineCubes / bareCubes:F2}; " +
                          $"{Blades} instanced blades engine {engineGrass:F1} / bare {bareGrass:F1} = {engineGrass / bareGrass:F2} (goal >= 0.8)");
    }

    /// <summary>
    /// Runs build while the scene loads and everyFrame, when given, on each frame. The rate is
    /// frames over wall time: 400 frames in 2 seconds give 200.
    /// </summary>
    private static double EngineFps(RaylibHost host, int frames, Action build, Action? everyFrame)
    {
        // The manual clock steps 1/60 s per frame whatever the real speed, so a fast machine and a
        // slow one simulate the same frames.
        var clock = new ManualClock();
        // The process id keeps runs going on at the same time out of each other's data directory.
        var data = Path.Combine(Path.GetTempPath(), "tarn-render-bench-" + Environment.ProcessId);
        using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock, Paths = new EnginePaths(data, data, data) }));
        ctx.MakeCurrent();
        ctx.Scenes.Register("Bench", _ =>
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.FarClipPlane = 500;
            cam.Transform.Position = new Vector3(0, 25, -60);
            cam.Transform.LookAt(new Vector3(0, 0, 20));
            new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
            build();
        });
        ctx.Scenes.LoadScene("Bench");
        // These frames are left untimed so that first-use costs stay out of the measured run.
        host.Run(ctx, 10, clock, 1f / 60f, _ => everyFrame?.Invoke());
        var sw = Stopwatch.StartNew();
        host.Run(ctx, frames, clock, 1f / 60f, _ => everyFrame?.Invoke());
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Takes over the mesh and unloads it at the end, so a caller must pass a fresh one for each
    /// call. The method is unsafe because shader.Locs is a raw pointer.
    /// </summary>
    private static unsafe double BareFps(int frames, Raylib_cs.Mesh mesh, Matrix4x4[] matrices, bool instanced)
    {
        // This is the camera of EngineFps with Z negated: position z -60 becomes 60 and target z
        // 20 becomes -20.
        var camera = new Camera3D(new Vector3(0, 25, 60), new Vector3(0, 0, -20), Vector3.UnitY, 60, CameraProjection.Perspective);
        var material = RL.LoadMaterialDefault();
        Shader shader;
        if (instanced)
        {
            shader = RL.LoadShaderFromMemory(GrassVertex, GrassFragment);
            // DrawMeshInstanced takes the MatrixModel slot as the location of the per-instance
            // attribute, not of a uniform. Without this line the instance matrices would not reach
            // instanceTransform.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        else
        {
            // The renderer's own lit shader as it draws these cubes (one light, no texture), so the bare loop does the same work.
            shader = RL.LoadShaderFromMemory(Shaders.LitVertex(lights: 1), Shaders.LitFragment(textured: false));
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
            // Uniforms keep their values in the shader program, so setting them once before the
            // loop is enough and adds nothing to the timed frames.
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uvTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "ambient"), new Vector3(0.35f, 0.37f, 0.42f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.5f)), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
        }
        material.Shader = shader;
        // The engine's view mirrors Z into Raylib's space: mirrored matrices and camera give the same picture.
        // Raylib takes column-vector matrices.
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        // System.Numerics keeps translation in the fourth row. A cube at (3, 0, 5) gets the row
        // (3, 0, -5) from the mirror, and the transpose moves it to the fourth column. Doing this
        // ahead of the loop keeps the conversion out of the timing.
        var transposed = matrices.Select(m => Matrix4x4.Transpose(m * mirror)).ToArray();
        double Loop(int n)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < n; f++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.SkyBlue);
                RL.BeginMode3D(camera);
                // The blades go out in one call for the whole array, the cubes in one call per
                // matrix, which is 2,000 draws a frame.
                if (instanced) RL.DrawMeshInstanced(mesh, material, transposed, transposed.Length);
                else foreach (var m in transposed) RL.DrawMesh(mesh, material, m);
                RL.EndMode3D();
                RL.EndDrawing();
            }
            return n / sw.Elapsed.TotalSeconds;
        }
        Loop(10);
        var fps = Loop(frames);
        RL.UnloadShader(shader);
        RL.UnloadMesh(mesh);
        return fps;
    }

    /// <summary>
    /// Lays out count transforms row by row, centred on x = 0 and running from z = 0 towards
    /// positive z. With 2,000 at spacing 2.2 the side is 45: index 0 lands at x = -22.5 * 2.2 =
    /// -49.5, z = 0, and index 46 at x = -47.3, z = 2.2. The fixed seed repeats the same heights
    /// and turns in each run.
    /// </summary>
    private static Matrix4x4[] Grid(int count, float spacing, int seed)
    {
        var rnd = new Random(seed);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var result = new Matrix4x4[count];
        for (int i = 0; i < count; i++)
        {
            var pos = new Vector3((i % side - side / 2f) * spacing, 0, (i / side) * spacing);
            // With row vectors the product applies from left to right: scale, turn, then move, so
            // the translation is neither scaled nor rotated. Heights fall from 0.5 up to 1.5 and
            // turns from 0 to half a circle.
            result[i] = Matrix4x4.CreateScale(1, 0.5f + (float)rnd.NextDouble(), 1) * Matrix4x4.CreateRotationY((float)(rnd.NextDouble() * Math.PI)) * Matrix4x4.CreateTranslation(pos);
        }
        return result;
    }

    /// <summary>
    /// One triangle, 0.06 wide and 1 high with its base at y = 0, listed in both windings so that
    /// back-face culling cannot hide it from either side. The V coordinate is 0 at the base and 1
    /// at the tip, which the grass shader uses as height.
    /// </summary>
    private static EngineMesh Blade()
    {
        var m = new EngineMesh
        {
            Vertices = [new(-0.03f, 0, 0), new(0.03f, 0, 0), new(0, 1, 0)],
            UV = [new(0, 0), new(1, 0), new(0.5f, 1)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 2, 1, 0, 1, 2],
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The same triangle as Blade in Raylib's own layout. The arrays come from MemAlloc because
    /// UnloadMesh frees them with Raylib's allocator. Normals are left out since the grass shader
    /// reads none.
    /// </summary>
    private static unsafe Raylib_cs.Mesh BareBlade()
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = 3, TriangleCount = 2 };
        mesh.Vertices = (float*)RL.MemAlloc(9 * sizeof(float));
        mesh.TexCoords = (float*)RL.MemAlloc(6 * sizeof(float));
        mesh.Indices = (ushort*)RL.MemAlloc(6 * sizeof(ushort));
        float[] v = [-0.03f, 0, 0, 0.03f, 0, 0, 0, 1, 0];
        float[] t = [0, 0, 1, 0, 0.5f, 1];
        ushort[] ix = [0, 1, 2, 0, 2, 1];
        for (int i = 0; i < 9; i++) mesh.Vertices[i] = v[i];
        // Three UV pairs and two triangles of three indices both make six entries, so one loop
        // fills both arrays.
        for (int i = 0; i < 6; i++) { mesh.TexCoords[i] = t[i]; mesh.Indices[i] = ix[i]; }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// vertexPosition, vertexTexCoord and mvp are names Raylib binds by itself, while BareFps looks
    /// up instanceTransform by name; renaming any of them breaks that link. Each vertex passes
    /// through its instance's matrix first and mvp second.
    /// </summary>
    private const string GrassVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out float height;
        void main()
        {
            height = vertexTexCoord.y;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Blends from dark green at the base to light green at the tip; halfway up the colour is
    /// (0.35, 0.6, 0.175).
    /// </summary>
    private const string GrassFragment = """
        #version 330
        in float height;
        out vec4 finalColor;
        void main() { finalColor = mix(vec4(0.1, 0.3, 0.05, 1.0), vec4(0.6, 0.9, 0.3, 1.0), height); }
        """;

}
