#version 330
// Distance and height fog over the camera picture, and the sky gradient where nothing was drawn.
// Pass 0 of the fog material; the property names are the fog volume's.
// The result is the sky colour with the fog's amount as alpha, blended over the picture by the renderer
// (on the software renderer a little cheaper than reading the picture back per pixel).
#define BLEND_OVER_SOURCE
uniform sampler2D depthTexture;
uniform float _ZNear;
uniform float _ZFar;
uniform vec3 _CameraPosition;
uniform vec3 _CameraForward;
uniform vec3 _CameraRight;
uniform vec3 _CameraUp;
uniform float _TanHalfFov;
uniform float _Aspect;

uniform float _StartDistance;
uniform float _EndDistance;
uniform float _HeightFollowCamera;
uniform float _HeightFogDensity;
uniform float _FogHeight;
uniform float _FogHeightFade;
uniform float _FogHeightPower;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform float _SunPower;
uniform vec4 _TopColor;
uniform float _TopPower;
uniform vec4 _SkyColor;
uniform vec4 _GroundColor;
uniform float _GroundPower;

// x^p for x in 0..1 without a transcendental (the software renderer pays dearly for pow and exp):
// blends sqrt(x), x and x*x, exact at p = 0.5, 1 and 2.
float bend(float x, float p)
{
    return p < 1.0 ? mix(sqrt(x), x, clamp(p * 2.0 - 1.0, 0.0, 1.0)) : mix(x, x * x, clamp(p - 1.0, 0.0, 1.0));
}

#ifdef VERTEX
// Per vertex of the pass's grid: the camera ray (exact when interpolated, it is linear across the screen),
// the sky along it (smooth, so the grid follows it to well under a colour step) and the per-frame constants.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec3 fragRay;
out vec3 fragSky;
flat out vec4 fogRange;  // start distance, 1 / (end - start), height where the height fog begins, 1 / fade
flat out vec3 depthToZ;  // n * f, f, f - n: view depth z = n f / (f - d (f - n))

vec3 sky(vec3 dir)
{
    // Across a portrait view the ray's height spans about -0.5..0.5; stretch it so the gradient fills the screen.
    float h = clamp(dir.y * 2.0, -1.0, 1.0);
    bool up = h > 0.0;
    vec3 c = mix(_SkyColor.rgb, up ? _TopColor.rgb : _GroundColor.rgb, bend(abs(h), up ? _TopPower : _GroundPower));
    // The sun is behind the camera; its glow shows on the side its light comes from.
    vec3 toSun = normalize(vec3(-_SunDirection.x, -_SunDirection.y, _SunDirection.z) + vec3(0.0, 0.0, 1e-4));
    float s = max(dot(dir, toSun), 0.0);
    float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
    return c + _SunColor.rgb * (s16 * s8 * _SunPower);
}

void main()
{
    fragTexCoord = vertexTexCoord;
    vec2 ndc = vertexTexCoord * 2.0 - 1.0;
    fragRay = _CameraForward + _CameraRight * (ndc.x * _TanHalfFov * _Aspect) + _CameraUp * (ndc.y * _TanHalfFov);
    fragSky = sky(normalize(fragRay));
    float fade = max(_FogHeightFade, 0.001);
    fogRange = vec4(_StartDistance, 1.0 / max(_EndDistance - _StartDistance, 0.001),
        _FogHeight + _HeightFollowCamera * _CameraPosition.y + fade, 1.0 / fade);
    depthToZ = vec3(_ZNear * _ZFar, _ZFar, _ZFar - _ZNear);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#else
in vec2 fragTexCoord;
in vec3 fragRay;
in vec3 fragSky;
flat in vec4 fogRange;
flat in vec3 depthToZ;
out vec4 finalColor;

void main()
{
    // The nearest depth texel, addressed by texture coordinate: the pass may be drawn at the picture's size
    // or over the picture scaled into the window. No filtering: depth does not average across edges.
    float d = texelFetch(depthTexture, ivec2(fragTexCoord * vec2(textureSize(depthTexture, 0))), 0).r;
    float z = depthToZ.x / (depthToZ.y - d * depthToZ.z);
    float dist = z * length(fragRay);
    float worldY = _CameraPosition.y + fragRay.y * z;

    float distFog = clamp((dist - fogRange.x) * fogRange.y, 0.0, 1.0);
    float below = clamp((fogRange.z - worldY) * fogRange.w, 0.0, 1.0);
    // 1 - exp(-x) drawn as x / (1 + x): the same rise, no exponential.
    float x = _HeightFogDensity * dist * bend(below, _FogHeightPower);
    float heightFog = x / (1.0 + x);
    // Nothing drawn there: all sky.
    float fog = d >= 0.99999 ? 1.0 : 1.0 - (1.0 - distFog) * (1.0 - heightFog);
    finalColor = vec4(fragSky, fog);
}
#endif
