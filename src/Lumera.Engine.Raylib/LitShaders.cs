using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>The mesh shaders: one directional light and an ambient share, for single draws and for instanced draws.</summary>
/// <remarks>
/// Instanced draws carry each instance's tint in the bottom row of its transform, which an affine
/// transform leaves at (0, 0, 0, 1): one draw call then serves renderers of different colours.
/// </remarks>
public sealed class LitShaders : IDisposable
{
    /// <summary>Where the light comes from, in the world: high in the south-west.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    public const string SingleVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * tint;
            // Right for rotations and even scales, which instanced objects have.
            fragNormal = normalize(mat3(model) * vertexNormal);
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The light's share of a surface's colour, for every mesh shader: <c>shade(normal)</c> with the uniforms it declares.</summary>
    public const string ShadeSource = """
        uniform vec3 lightDirection;
        uniform float lit;
        uniform float twoSided;
        float shade(vec3 normal)
        {
            float facing = dot(normalize(normal), -lightDirection);
            // A surface seen from both sides is lit on both, as if its normal turned towards the light.
            float diffuse = max(mix(facing, abs(facing), twoSided), 0.0);
            return mix(1.0, 0.35 + 0.65 * diffuse, lit);
        }
        """;

    public const string FragmentSource = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float opaque;
        {{ShadeSource}}
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(base.rgb * shade(fragNormal), mix(base.a, 1.0, opaque));
        }
        """;

    private readonly int singleLit;
    private readonly int instancedLit;
    private readonly int singleOpaque;
    private readonly int instancedOpaque;
    private readonly int singleTwoSided;
    private readonly int instancedTwoSided;

    public unsafe LitShaders()
    {
        Single = RL.LoadShaderFromMemory(SingleVertexSource, FragmentSource);
        Instanced = RL.LoadShaderFromMemory(InstancedVertexSource, FragmentSource);
        Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Instanced, "instanceTransform");
        singleLit = RL.GetShaderLocation(Single, "lit");
        instancedLit = RL.GetShaderLocation(Instanced, "lit");
        singleOpaque = RL.GetShaderLocation(Single, "opaque");
        instancedOpaque = RL.GetShaderLocation(Instanced, "opaque");
        singleTwoSided = RL.GetShaderLocation(Single, "twoSided");
        instancedTwoSided = RL.GetShaderLocation(Instanced, "twoSided");
        foreach (var shader in new[] { Single, Instanced })
        {
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDirection"), LightDirection, ShaderUniformDataType.Vec3);
        }
        SingleMaterial = withShader(Single);
        InstancedMaterial = withShader(Instanced);
    }

    public Shader Single { get; }

    public Shader Instanced { get; }

    /// <summary>A raylib material with the single-draw shader; its diffuse map is set before each draw.</summary>
    public Raylib_cs.Material SingleMaterial { get; }

    public Raylib_cs.Material InstancedMaterial { get; }

    /// <summary>Sets whether the next draws are shaded by the light, whether they ignore alpha (opaque) or blend by it, and whether both sides are lit.</summary>
    public void SetSurface(bool instanced, bool lit, bool opaque, bool twoSided = false)
    {
        var shader = instanced ? Instanced : Single;
        RL.SetShaderValue(shader, instanced ? instancedLit : singleLit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, instanced ? instancedOpaque : singleOpaque, opaque ? 1f : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, instanced ? instancedTwoSided : singleTwoSided, twoSided ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        RL.UnloadShader(Single);
        RL.UnloadShader(Instanced);
    }

    /// <summary>Sets the colour and picture a raylib material draws with; its maps live in raylib's memory, so a copy of the struct serves.</summary>
    public static unsafe void SetDiffuse(Raylib_cs.Material material, Raylib_cs.Color color, Texture2D texture)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = color;
        map->Texture = texture;
    }

    /// <summary>raylib's plain white texture, for materials without a picture.</summary>
    public static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The tint packed into a transform already in raylib's order, for the instanced shader.</summary>
    public static Matrix4x4 PackTint(Matrix4x4 raylibTransform, Color tint)
    {
        raylibTransform.M41 = tint.R;
        raylibTransform.M42 = tint.G;
        raylibTransform.M43 = tint.B;
        raylibTransform.M44 = tint.A;
        return raylibTransform;
    }

    private static Raylib_cs.Material withShader(Shader shader)
    {
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }
}
