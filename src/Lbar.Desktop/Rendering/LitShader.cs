using System.Numerics;
using Lbar.Desktop.Device;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The shader of everything the scene draws from vertex arrays (meshes, sprites, world text, and the
/// simulated camera's sky and venue): each instance brings its model matrix, a colour and a texture offset
/// and scale, so many copies of one mesh go out in one draw call. The texture and colours are lit by one
/// sun and an ambient term from world-space normals, or shown unlit; optionally they fade into the sky's
/// haze with distance (the simulated camera's world).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>First of the instance attribute slots: four for the matrix's rows, then the colour, then the texture offset and scale.</summary>
    public const int InstanceSlot = 6;

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 6) in mat4 instanceModel;
        layout(location = 10) in vec4 instanceColor;
        layout(location = 11) in vec4 instanceTexture;
        uniform mat4 viewProjection;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDepth;
        void main()
        {
            // Texture rows run from the top, the engine's v from the bottom.
            vec2 t = vertexTexCoord * instanceTexture.zw + instanceTexture.xy;
            fragTexCoord = vec2(t.x, 1.0 - t.y);
            fragColor = vertexColor * instanceColor;
            fragNormal = mat3(instanceModel) * vertexNormal;
            gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0));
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
        uniform vec3 toLight;
        uniform float ambient;
        uniform float sun;
        uniform float lit;
        uniform float fogDistance;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float n = length(fragNormal);
            float diffuse = n > 1e-4 ? max(dot(fragNormal / n, toLight), 0.0) : 1.0;
            float light = mix(1.0, ambient + sun * diffuse, lit);
            vec3 rgb = c.rgb * light;
            if (fogDistance > 0.0)
            {
                float d = fragDepth / fogDistance;
                rgb = mix(rgb, fogColor, 1.0 - exp(-d * d));
            }
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>Ambient share of the host's sunlight (<see cref="SimulatedSky.ToSun"/>), for scenes without a light of their own.</summary>
    public const float DefaultAmbient = 0.42f;

    /// <summary>Direct share of the host's sunlight at a face turned straight to the sun.</summary>
    public const float DefaultSun = 0.58f;

    private readonly int viewProjectionLocation;
    private readonly int toLightLocation;
    private readonly int ambientLocation;
    private readonly int sunLocation;
    private readonly int litLocation;
    private readonly int fogDistanceLocation;
    private float currentLit = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        viewProjectionLocation = Raylib.GetShaderLocation(Shader, "viewProjection");
        toLightLocation = Raylib.GetShaderLocation(Shader, "toLight");
        ambientLocation = Raylib.GetShaderLocation(Shader, "ambient");
        sunLocation = Raylib.GetShaderLocation(Shader, "sun");
        litLocation = Raylib.GetShaderLocation(Shader, "lit");
        fogDistanceLocation = Raylib.GetShaderLocation(Shader, "fogDistance");
        if (IsReady)
        {
            var haze = SimulatedSky.Haze;
            Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "fogColor"), new Vector3(haze.R, haze.G, haze.B), ShaderUniformDataType.Vec3);
        }
    }

    public Shader Shader { get; }

    /// <summary>Whether the driver compiled it; without it the scene's meshes cannot be drawn.</summary>
    public bool IsReady => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Makes the shader current with the camera's world-to-clip matrix (row vectors), the light, and the
    /// haze: a thing <paramref name="fogDistance"/> away (scene units, along the view) is about two thirds
    /// gone into it; 0 for no haze.
    /// </summary>
    public void Begin(Matrix4x4 worldToClip, Vector3 toLight, float ambient, float sun, float fogDistance = 0)
    {
        Rlgl.EnableShader(Shader.Id);
        // GL reads the matrix by columns, which are our rows: the shader's matrix is the transpose, as it must be for column vectors.
        Rlgl.SetUniformMatrix(viewProjectionLocation, Matrix4x4.Transpose(worldToClip));
        Rlgl.SetUniform(toLightLocation, &toLight, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(ambientLocation, &ambient, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(sunLocation, &sun, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(fogDistanceLocation, &fogDistance, (int)ShaderUniformDataType.Float, 1);
        currentLit = -1;
    }

    /// <summary>Switches lighting on or off for the draws that follow (the shader must be current).</summary>
    public void SetLit(bool lit)
    {
        float v = lit ? 1f : 0f;
        if (v == currentLit) return;
        Rlgl.SetUniform(litLocation, &v, (int)ShaderUniformDataType.Float, 1);
        currentLit = v;
    }

    public void End() => Rlgl.DisableShader();

    public void Dispose() => Raylib.UnloadShader(Shader);
}
