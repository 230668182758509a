#version 330
// Distance and height fog over the camera picture, and the sky gradient where nothing was drawn.
// Pass 0 of the fog material; the property names are the fog volume's.
in vec2 fragTexCoord;
uniform sampler2D texture0;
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
out vec4 finalColor;

// x^p for x in 0..1 without a transcendental (the software renderer pays dearly for pow and exp):
// blends sqrt(x), x and x*x, exact at p = 0.5, 1 and 2.
float bend(float x, float p)
{
    return p < 1.0 ? mix(sqrt(x), x, clamp(p * 2.0 - 1.0, 0.0, 1.0)) : mix(x, x * x, clamp(p - 1.0, 0.0, 1.0));
}

vec3 sky(vec3 dir)
{
    // Across a portrait view the ray's height spans about -0.5..0.5; stretch it so the gradient fills the screen.
    float h = clamp(dir.y * 2.0, -1.0, 1.0);
    // Only one side of the horizon bends each pixel.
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
    // Same-size source: fetch texels, no filtering.
    ivec2 px = ivec2(fragTexCoord * vec2(textureSize(texture0, 0)));
    vec2 ndc = fragTexCoord * 2.0 - 1.0;
    vec3 ray = _CameraForward + _CameraRight * (ndc.x * _TanHalfFov * _Aspect) + _CameraUp * (ndc.y * _TanHalfFov);
    float invLen = inversesqrt(dot(ray, ray));
    vec3 skyCol = sky(ray * invLen);

    float d = texelFetch(depthTexture, px, 0).r;
    float n = _ZNear, f = _ZFar;
    float z = 2.0 * n * f / (f + n - (2.0 * d - 1.0) * (f - n));
    float dist = z / invLen;
    float worldY = _CameraPosition.y + ray.y * z;

    float distFog = clamp((dist - _StartDistance) / max(_EndDistance - _StartDistance, 0.001), 0.0, 1.0);
    float base = _FogHeight + _HeightFollowCamera * _CameraPosition.y;
    float below = clamp((base + _FogHeightFade - worldY) / max(_FogHeightFade, 0.001), 0.0, 1.0);
    // 1 - exp(-x) drawn as x / (1 + x): the same rise, no exponential.
    float x = _HeightFogDensity * dist * bend(below, _FogHeightPower);
    float heightFog = x / (1.0 + x);
    // Nothing drawn there: all sky.
    float fog = d >= 0.99999 ? 1.0 : 1.0 - (1.0 - distFog) * (1.0 - heightFog);

    vec3 scene = texelFetch(texture0, px, 0).rgb;
    finalColor = vec4(mix(scene, skyCol, fog), 1.0);
}
