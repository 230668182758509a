using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Updraft.Platform.Raylib;

/// <summary>One directional sun plus a three-colour ambient gradient, worked out per vertex. Positions and directions are in raylib space.</summary>
internal sealed class LitShader
{
    // The surface's colour for a unit normal n: ambient gradient, sun, the beat's glow and emission.
    private const string Light = """
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform float lit;
        uniform float rythemValue;
        uniform float rythemGlow;
        vec3 light(vec3 n)
        {
            vec3 ambient = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 c = lit > 0.5 ? colDiffuse.rgb * (ambient + sunColor * diffuse) : colDiffuse.rgb;
            // Materials that follow the music brighten with the beat.
            c += colDiffuse.rgb * (rythemGlow * rythemValue);
            return c + emission;
        }
        """;

    // Lit per vertex: the software renderer then only interpolates a colour per pixel, which costs about
    // a third of what the per-pixel normal, ambient and sun did. The light is linear in the normal except
    // where the ambient switches at the horizon and the sun's term reaches zero, so on the finest meshes'
    // facets the picture differs from per-pixel lighting by a few levels at most. The coarse meshes of
    // small spheres and capsules would show their facets that way; they cover few pixels and are lit per
    // pixel (PixelVertex, PixelFragment).
    private const string Vertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        {{Light}}
        out vec3 fragColor;
        void main()
        {
            fragColor = light(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, colDiffuse.a);
        }
        """;

    private const string PixelVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PixelFragment = $$"""
        #version 330
        in vec3 fragNormal;
        {{Light}}
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(light(normalize(fragNormal)), colDiffuse.a);
        }
        """;

    public RShader shader;
    private readonly int _sunDir, _sunColor, _sky, _equator, _ground, _emission, _lit, _rythem, _rythemGlow;
    private readonly int _colour, _mvp, _normal;
    // The surface last uploaded: meshes drawn one after another often share it.
    private Vector4 _lastColour = new(float.NaN);
    private Vector3 _lastEmission = new(float.NaN);
    private float _lastLit = float.NaN, _lastGlow = float.NaN;

    /// <param name="perPixel">The lighting per pixel, for coarse meshes small on screen.</param>
    public LitShader(bool perPixel = false)
    {
        shader = perPixel ? RL.LoadShaderFromMemory(PixelVertex, PixelFragment) : RL.LoadShaderFromMemory(Vertex, Fragment);
        _sunDir = RL.GetShaderLocation(shader, "sunDirection");
        _sunColor = RL.GetShaderLocation(shader, "sunColor");
        _sky = RL.GetShaderLocation(shader, "ambientSky");
        _equator = RL.GetShaderLocation(shader, "ambientEquator");
        _ground = RL.GetShaderLocation(shader, "ambientGround");
        _emission = RL.GetShaderLocation(shader, "emission");
        _lit = RL.GetShaderLocation(shader, "lit");
        _rythem = RL.GetShaderLocation(shader, "rythemValue");
        _rythemGlow = RL.GetShaderLocation(shader, "rythemGlow");
        _colour = RL.GetShaderLocation(shader, "colDiffuse");
        _mvp = RL.GetShaderLocation(shader, "mvp");
        _normal = RL.GetShaderLocation(shader, "matNormal");
    }

    public bool valid => RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    public void SetLighting(Vector3 sunDirectionRl, Vector3 sunColor, Vector3 sky, Vector3 equator, Vector3 ground)
    {
        RL.SetShaderValue(shader, _sunDir, sunDirectionRl, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _sky, sky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _equator, equator, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _ground, ground, ShaderUniformDataType.Vec3);
    }

    /// <summary>The beat value every pulsing material reads (the global "RythemValue").</summary>
    public void SetRythem(float value) => RL.SetShaderValue(shader, _rythem, value, ShaderUniformDataType.Float);

    /// <summary>One mesh's colour, surface and matrices (raylib's layout), for the program while it is bound
    /// (<see cref="Rlgl.EnableShader"/>); a surface equal to the last one is not uploaded again.</summary>
    public unsafe void SetDraw(Vector4 colour, Vector3 emission, bool lit, float rythemGlow, in Matrix4x4 mvp, in Matrix4x4 normal)
    {
        if (colour != _lastColour)
        {
            _lastColour = colour;
            Rlgl.SetUniform(_colour, &colour, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            Rlgl.SetUniform(_emission, &emission, (int)ShaderUniformDataType.Vec3, 1);
        }
        float l = lit ? 1f : 0f;
        if (l != _lastLit)
        {
            _lastLit = l;
            Rlgl.SetUniform(_lit, &l, (int)ShaderUniformDataType.Float, 1);
        }
        if (rythemGlow != _lastGlow)
        {
            _lastGlow = rythemGlow;
            Rlgl.SetUniform(_rythemGlow, &rythemGlow, (int)ShaderUniformDataType.Float, 1);
        }
        Rlgl.SetUniformMatrix(_mvp, mvp);
        if (_normal >= 0) Rlgl.SetUniformMatrix(_normal, normal);
    }

    public void Unload() => RL.UnloadShader(shader);
}
