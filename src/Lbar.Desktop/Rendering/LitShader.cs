using System.Numerics;
using Lbar.Desktop.Device;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The mesh shader: the texture and vertex colour, lit by one sun and an ambient term from world-space
/// normals, or unlit for materials that ask for it; optionally fading into the sky's haze with distance
/// (the simulated camera's world). It plugs into raylib's batch, which feeds it the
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
        out float fragDepth;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform float lit;
        uniform float fogDistance;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float n = length(fragNormal);
            float diffuse = n > 1e-4 ? max(dot(fragNormal / n, toLight), 0.0) : 1.0;
            float light = mix(1.0, 0.42 + 0.58 * diffuse, lit);
            vec3 rgb = c.rgb * light;
            if (fogDistance > 0.0)
            {
                float d = fragDepth / fogDistance;
                rgb = mix(rgb, fogColor, 1.0 - exp(-d * d));
            }
            finalColor = vec4(rgb, c.a);
        }
        """;

    private readonly int litLocation;
    private readonly int fogDistanceLocation;
    private float currentLit = -1;
    private float currentFog = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        litLocation = Raylib.GetShaderLocation(Shader, "lit");
        fogDistanceLocation = Raylib.GetShaderLocation(Shader, "fogDistance");
        int lightLocation = Raylib.GetShaderLocation(Shader, "toLight");
        // The simulated sky's sun, high behind a viewer facing north: faces turned to the viewer are lit.
        Raylib.SetShaderValue(Shader, lightLocation, SimulatedSky.ToSun, ShaderUniformDataType.Vec3);
        var haze = SimulatedSky.Haze;
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "fogColor"), new Vector3(haze.R, haze.G, haze.B), ShaderUniformDataType.Vec3);
        SetFog(0);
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

    /// <summary>
    /// Fades what follows into the haze: a thing this far away (scene units, along the view) is about two
    /// thirds gone; 0 for no haze. Pending batch vertices are drawn first.
    /// </summary>
    public void SetFog(float distance)
    {
        if (distance == currentFog) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(Shader, fogDistanceLocation, distance, ShaderUniformDataType.Float);
        currentFog = distance;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
