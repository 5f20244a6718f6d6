using System.Numerics;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The mesh shader: the texture and vertex colour, lit by one sun and an ambient term from world-space
/// normals, or unlit for materials that ask for it. It plugs into raylib's batch, which feeds it the
/// standard vertex attributes.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float n = length(fragNormal);
            float diffuse = n > 1e-4 ? max(dot(fragNormal / n, toLight), 0.0) : 1.0;
            float light = mix(1.0, 0.42 + 0.58 * diffuse, lit);
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    private readonly int litLocation;
    private float currentLit = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        litLocation = Raylib.GetShaderLocation(Shader, "lit");
        int lightLocation = Raylib.GetShaderLocation(Shader, "toLight");
        // A sun high in the north-west sky, behind a viewer facing north: faces turned to the viewer are lit.
        Raylib.SetShaderValue(Shader, lightLocation, Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.5f)), ShaderUniformDataType.Vec3);
    }

    public Shader Shader { get; }

    public bool IsReady => Shader.Id != 0;

    /// <summary>Switches lighting on or off for what follows; pending batch vertices are drawn first.</summary>
    public void SetLit(bool lit)
    {
        float v = lit ? 1f : 0f;
        if (v == currentLit) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(Shader, litLocation, v, ShaderUniformDataType.Float);
        currentLit = v;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
