using System.Numerics;
using Raylib_cs;
using Material = Tidewharf.Platform.Assets.Material;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// The interface shaders materials can name: "UI/GuideMaskCircle" and "UI/GuideMaskRect" darken what they cover
/// except a hole, a circle of radius "_Slider" or a rectangle of half extents "_SliderX" × "_SliderY", centred on
/// "_Center"; centre and sizes are in the canvas's local units, turned into pixels by the caller.
/// </summary>
internal sealed class MaskShaders : IDisposable
{
    public const string CircleShaderName = "UI/GuideMaskCircle";
    public const string RectShaderName = "UI/GuideMaskRect";

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 holeCenter;
        uniform vec2 holeHalf;
        uniform float holeRadius;
        uniform int circle;
        out vec4 finalColor;
        void main()
        {
            vec2 d = gl_FragCoord.xy - holeCenter;
            bool inside = circle == 1 ? dot(d, d) < holeRadius * holeRadius : abs(d.x) < holeHalf.x && abs(d.y) < holeHalf.y;
            vec4 colour = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = inside ? vec4(colour.rgb, 0.0) : colour;
        }
        """;

    private readonly Shader shader;
    private readonly int centerLocation;
    private readonly int halfLocation;
    private readonly int radiusLocation;
    private readonly int circleLocation;

    public MaskShaders()
    {
        shader = Rl.LoadShaderFromMemory(null, Fragment);
        centerLocation = Rl.GetShaderLocation(shader, "holeCenter");
        halfLocation = Rl.GetShaderLocation(shader, "holeHalf");
        radiusLocation = Rl.GetShaderLocation(shader, "holeRadius");
        circleLocation = Rl.GetShaderLocation(shader, "circle");
    }

    public static bool IsMask(Material? material) =>
        material is { ShaderName: CircleShaderName or RectShaderName };

    /// <summary>The hole's centre in the canvas's local units.</summary>
    public static Vector2 CentreOf(Material material)
    {
        var centre = material.GetVector("_Center");
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>Starts drawing with the hole of <paramref name="material"/>, its centre at <paramref name="pixels"/> (window pixels, origin bottom-left) and its sizes times <paramref name="pixelsPerUnit"/>.</summary>
    public void Begin(Material material, Vector2 pixels, float pixelsPerUnit)
    {
        var circle = material.ShaderName == CircleShaderName ? 1 : 0;
        var half = new Vector2(material.GetFloat("_SliderX"), material.GetFloat("_SliderY")) * pixelsPerUnit;
        var radius = material.GetFloat("_Slider") * pixelsPerUnit;
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(shader);
        Rl.SetShaderValue(shader, centerLocation, pixels, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(shader, halfLocation, half, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(shader, radiusLocation, radius, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, circleLocation, circle, ShaderUniformDataType.Int);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
    }

    public void Dispose() => Rl.UnloadShader(shader);
}
