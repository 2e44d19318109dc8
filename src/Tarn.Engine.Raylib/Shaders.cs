namespace Tarn.Engine.Raylib;

/// <summary>GLSL 330 sources of the backend's shaders.</summary>
internal static class Shaders
{
    public const int MaxLights = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++) light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
            finalColor = vec4(mix(albedo.rgb * light, albedo.rgb, unlit), albedo.a);
        }
        """;
}
