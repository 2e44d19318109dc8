using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>
/// The grass material "Material/DrawGrass" and its GLSL 330 shader. The shader reads one instance record per plant
/// (position and size), bends the blade with the global wind values and fades it out beyond "_DrawDistance".
/// </summary>
public static class GrassMaterial
{
    public const string Path = "Material/DrawGrass";
    public const string ShaderName = "Tarn/DrawGrass";

    /// <summary>The built-in material, made and registered on first use when no resource provides it.</summary>
    public static Material Load()
    {
        if (Resources.Load<Material>(Path) is { } m) return m;
        var mat = new Material(ShaderName) { Name = "DrawGrass", Color = new Color(0.36f, 0.62f, 0.22f) };
        mat.SetFloat("_DrawDistance", 125f);
        EngineContext.Current.Resources.Register(Path, mat);
        return mat;
    }

    /// <summary>
    /// Vertex stage. Per-instance attribute "instanceRecord" = (x, y, z, size). Default-rule records lie in −1..1 and
    /// are spread over "_meshSize" around "_meshPosition" ("_LocalPositions" = 1); the other rules give world positions.
    /// </summary>
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 instanceRecord;
        uniform mat4 mvp;
        uniform vec3 cameraPosition;
        uniform vec4 _meshPosition;
        uniform vec4 _meshSize;
        uniform float _LocalPositions;
        uniform float _DrawDistance;
        uniform float WindPower;
        uniform float WindSpeed;
        uniform float WindBurstsPower;
        uniform float WindBurstsSpeed;
        uniform float WindBurstsScale;
        uniform float MicroPower;
        uniform float MicroSpeed;
        uniform float MicroFrequency;
        uniform float time;
        out vec2 fragTexCoord;
        out float fragShade;
        out float fragFade;
        void main()
        {
            vec3 root = _LocalPositions > 0.5 ? _meshPosition.xyz + instanceRecord.xyz * _meshSize.xyz * 0.5 : instanceRecord.xyz;
            float size = instanceRecord.w;
            float h = vertexPosition.y * size;
            float phase = dot(root.xz, vec2(0.13, 0.17));
            float burst = sin(time * WindBurstsSpeed + root.x / max(WindBurstsScale, 0.001)) * WindBurstsPower;
            float micro = sin(time * MicroSpeed * MicroFrequency + phase * 7.0) * MicroPower;
            float sway = (sin(time * WindSpeed + phase) * 0.05 * WindPower + burst * 0.05 + micro * 0.1) * h;
            // Blades turn with their root so a field does not look like one sheet.
            float a = phase * 12.9898;
            vec2 across = vec2(cos(a), sin(a)) * vertexPosition.x * size;
            vec3 world = root + vec3(across.x + sway, h, across.y + sway * 0.5);
            float dist = distance(root, cameraPosition);
            fragFade = clamp((_DrawDistance - dist) / max(_DrawDistance * 0.2, 0.001), 0.0, 1.0);
            if (dist > _DrawDistance) world = root;
            fragTexCoord = vertexTexCoord;
            fragShade = 0.55 + 0.45 * clamp(vertexPosition.y / 0.4, 0.0, 1.0);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in float fragShade;
        in float fragFade;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragFade <= 0.01) discard;
            finalColor = vec4(colDiffuse.rgb * fragShade, 1.0);
        }
        """;
}
