using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// The shader meshes are drawn with: texture times colour, lit by one fixed light from above and in front plus an
/// ambient share, so the faces of a solid read apart.
/// </summary>
internal static class LitShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        // Drawing space is right-handed: this light comes from above, from the viewer's side and a little from the left.
        const vec3 toLight = normalize(vec3(-0.35, 1.0, 0.55));
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            float light = 0.55 + 0.45 * max(dot(normalize(fragNormal), toLight), 0.0);
            finalColor = vec4(texel.rgb * light, texel.a);
        }
        """;

    public static Shader Load() => Rl.LoadShaderFromMemory(Vertex, Fragment);
}
