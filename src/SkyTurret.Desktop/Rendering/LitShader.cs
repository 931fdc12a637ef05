using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// One directional light and an ambient term on vertex colours; a material tint and an
/// emission colour per draw. Small enough for Mesa's software renderer.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Lit per vertex (Blinn-Phong): flat parts give the picture per-pixel lighting would, smooth parts are
    // Gouraud-shaded, and the fragment stage, the part a software renderer pays for per pixel, only writes the
    // colour it is given. The vertex's surface comes in the tangent attribute: x specular strength,
    // y shininess, z glow (the share of the vertex colour shown unlit, for lamps and exhausts).
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 toEye = normalize(viewPos - world);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float rim = 0.15 * max(n.y, 0.0);
            vec3 h = normalize(toEye - lightDir);
            float highlight = vertexTangent.x * pow(max(dot(n, h), 0.0), vertexTangent.y) * step(0.0, dot(n, -lightDir));
            float glow = clamp(vertexTangent.z, 0.0, 1.0);
            vec3 base = vertexColor.rgb * colDiffuse.rgb;
            vec3 lit = base * (ambient + lightColor * diffuse + rim);
            fragColor = vec4(mix(lit, base * 1.25, glow) + lightColor * highlight + emission, vertexColor.a * colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A fragment stage that writes the interpolated vertex colour and nothing else.</summary>
    internal const string PassColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly int _emissionLoc;
    private readonly int _viewPosLoc;
    private Vector3 _lastEmission = new(float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, PassColorFragment);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        Material = Raylib.LoadMaterialDefault();
        if (!Valid) return;
        Material.Shader = Shader;
        var dir = Vector3.Normalize(Gl.ToGl(new Vector3(-0.4f, -0.8f, 0.45f)));
        SetVec3("lightDir", dir);
        SetVec3("lightColor", new Vector3(0.85f, 0.82f, 0.76f));
        SetVec3("ambient", new Vector3(0.38f, 0.42f, 0.5f));
        _emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        _viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        SetEmission(Vector3.Zero);
    }

    public Shader Shader { get; }

    /// <summary>The material that carries the shader; its diffuse colour is the tint.</summary>
    public Material Material;

    /// <summary>Whether the shader compiled (else meshes draw unlit with Raylib's default shader).</summary>
    public bool Valid { get; }

    public void SetTint(Vector4 tint) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = Gl.ToColor(tint);

    public void SetEmission(Vector3 e)
    {
        if (!Valid || e == _lastEmission) return;
        _lastEmission = e;
        Raylib.SetShaderValue(Shader, _emissionLoc, e, ShaderUniformDataType.Vec3);
    }

    /// <summary>The eye's position in OpenGL axes, for the highlights; set once per camera.</summary>
    public void SetViewPosition(Vector3 eye)
    {
        if (Valid) Raylib.SetShaderValue(Shader, _viewPosLoc, eye, ShaderUniformDataType.Vec3);
    }

    private void SetVec3(string name, Vector3 v) =>
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, name), v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
