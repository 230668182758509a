namespace Updraft.Platform.Rendering;

/// <summary>A full-screen pass run after a camera that renders with post-processing. The backend draws the
/// camera's colour image through <see cref="fragmentShader"/> into a temporary texture and copies it back.
/// The shader (GLSL 330) gets <c>fragTexCoord</c>, <c>texture0</c> (colour), <c>depthTexture</c> (raw depth),
/// <c>_ZNear</c>, <c>_ZFar</c>, <c>_CameraPosition</c>, <c>_CameraForward</c>, <c>_CameraRight</c>, <c>_CameraUp</c>,
/// <c>_TanHalfFov</c>, <c>_Aspect</c> (world-space vectors, game axes), the material's floats and colours (vec4),
/// and the global shader values; it writes <c>finalColor</c>.</summary>
public interface IRenderPass
{
    /// <summary>Passes run in ascending order.</summary>
    int order { get; }
    string fragmentShader { get; }
    /// <summary>Named values handed to the shader as uniforms.</summary>
    Material material { get; }
    /// <summary>Called once per camera and frame before drawing; false skips the pass for this camera.</summary>
    bool Prepare(Camera camera);
}
