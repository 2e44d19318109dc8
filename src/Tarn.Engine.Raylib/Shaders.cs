namespace Tarn.Engine.Raylib;

/// <summary>GLSL 330 sources of the backend's lit shader (benchmarks draw with it too).</summary>
public static class Shaders
{
    public const int MaxLights = 4;

    /// <summary>
    /// The lit vertex stage for a fixed number of directional lights. The lighting is diffuse only, so it is worked
    /// out per vertex and the colour is blended across the triangle: a software renderer shades the vertices once,
    /// the pixels many times over. A loop whose bound is a uniform costs more there too, so the renderer compiles one
    /// of these per light count.
    /// </summary>
    public static string LitVertex(int lights) => $$"""
        #version 330
        #define LIGHTS {{Math.Clamp(lights, 0, MaxLights)}}
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 ambient;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 light = ambient;
            for (int i = 0; i < LIGHTS; i++) light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
            fragColor = vec4(vertexColor.rgb * mix(light, vec3(1.0), unlit), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit fragment stage, sampling the main texture or not: sampling the 1×1 white texture of an
    /// untextured material costs a software renderer per pixel.</summary>
    public static string LitFragment(bool textured) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = {{(textured ? "texture(texture0, fragTexCoord) * " : "")}}colDiffuse * fragColor;
        }
        """;
}

/// <summary>The full-screen pass of tone mapping, ambient occlusion and depth of field.</summary>
internal static class PostShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthTex;
        uniform vec2 texel;
        uniform float nearPlane;
        uniform float farPlane;
        uniform int hdr;
        uniform float exposure;
        uniform int ao;
        uniform float aoIntensity;
        uniform float aoRadius;
        uniform int dof;
        uniform float focusDistance;
        uniform float focusRange;
        uniform float maxBlur;
        out vec4 finalColor;

        float linearDepth(vec2 uv)
        {
            float z = texture(depthTex, uv).r * 2.0 - 1.0;
            return (2.0 * nearPlane * farPlane) / (farPlane + nearPlane - z * (farPlane - nearPlane));
        }

        vec3 aces(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 col = texture(texture0, uv).rgb;
            float d = linearDepth(uv);
            if (dof == 1)
            {
                float coc = clamp(abs(d - focusDistance) / max(focusRange, 0.001), 0.0, 1.0) * maxBlur;
                vec3 sum = col;
                for (int i = 0; i < 12; i++)
                {
                    float a = float(i) * 0.5235988;
                    float r = (i % 2 == 0) ? 1.0 : 0.5;
                    sum += texture(texture0, uv + vec2(cos(a), sin(a)) * coc * r * texel).rgb;
                }
                col = sum / 13.0;
            }
            if (ao == 1 && d < farPlane * 0.99)
            {
                float occlusion = 0.0;
                float reach = clamp(aoRadius * 300.0 / max(d, 0.3), 2.0, 40.0);
                for (int i = 0; i < 8; i++)
                {
                    float a = float(i) * 0.7853982 + 0.3;
                    float r = (i % 2 == 0) ? 1.0 : 0.5;
                    float ds = linearDepth(uv + vec2(cos(a), sin(a)) * reach * r * texel);
                    float diff = d - ds;
                    occlusion += (diff > 0.02 && diff < aoRadius * 4.0) ? 1.0 : 0.0;
                }
                col *= 1.0 - clamp(aoIntensity, 0.0, 2.0) * 0.5 * occlusion / 8.0;
            }
            if (hdr == 1) col = aces(col * exposure);
            finalColor = vec4(col, 1.0);
        }
        """;
}

/// <summary>A procedural sky for cameras that clear to the skybox: zenith to horizon to ground, and the sun.</summary>
internal static class SkyShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            // On the far plane: drawn after the opaque things, it fills only what the depth buffer left clear.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 ndc;
        uniform mat4 invViewProj;
        uniform vec3 cameraPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - cameraPos);
            vec3 zenith = vec3(0.22, 0.42, 0.78), horizon = vec3(0.72, 0.83, 0.94), ground = vec3(0.40, 0.36, 0.30);
            vec3 col = dir.y >= 0.0 ? mix(horizon, zenith, pow(dir.y, 0.6)) : mix(horizon, ground, smoothstep(0.0, 0.12, -dir.y));
            float s = max(dot(dir, -sunDir), 0.0);
            col += sunColor * (pow(s, 900.0) * 2.0 + pow(s, 12.0) * 0.15);
            finalColor = vec4(col, 1.0);
        }
        """;
}
