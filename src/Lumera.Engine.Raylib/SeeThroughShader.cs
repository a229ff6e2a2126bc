using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>The lit mesh shader of a surface with an open <see cref="SeeThrough"/> window: its opacity falls inside the window's box of the ground plane.</summary>
internal sealed class SeeThroughShader : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        // The window: x and z from, x and z to; the margin over which the opacity comes back; the opacity inside.
        uniform vec4 window;
        uniform float margin;
        uniform float opacity;
        {{LitShaders.ShadeSource}}
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 outside = max(max(window.xy - fragWorld.xz, fragWorld.xz - window.zw), 0.0);
            float back = smoothstep(0.0, max(margin, 1e-6), length(outside));
            finalColor = vec4(base.rgb * shade(fragNormal), base.a * mix(opacity, 1.0, back));
        }
        """;

    private readonly Shader shader;
    private readonly int lit;
    private readonly int twoSided;
    private readonly int window;
    private readonly int margin;
    private readonly int opacity;

    public SeeThroughShader()
    {
        shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        lit = RL.GetShaderLocation(shader, "lit");
        twoSided = RL.GetShaderLocation(shader, "twoSided");
        window = RL.GetShaderLocation(shader, "window");
        margin = RL.GetShaderLocation(shader, "margin");
        opacity = RL.GetShaderLocation(shader, "opacity");
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDirection"), LitShaders.LightDirection, ShaderUniformDataType.Vec3);
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        Material = material;
    }

    /// <summary>A raylib material with this shader; its diffuse map is set before each draw.</summary>
    public Raylib_cs.Material Material { get; }

    /// <summary>Sets the light and the window of <paramref name="material"/> for the next draws.</summary>
    public void SetSurface(Material material)
    {
        RL.SetShaderValue(shader, lit, material.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, twoSided, material.DoubleSided ? 1f : 0f, ShaderUniformDataType.Float);
        var box = new System.Numerics.Vector4(
            material.GetParameter(SeeThrough.MinX), material.GetParameter(SeeThrough.MinZ),
            material.GetParameter(SeeThrough.MaxX), material.GetParameter(SeeThrough.MaxZ));
        RL.SetShaderValue(shader, window, box, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, margin, material.GetParameter(SeeThrough.Margin), ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, opacity, material.GetParameter(SeeThrough.Opacity), ShaderUniformDataType.Float);
    }

    public void Dispose() => RL.UnloadShader(shader);
}
