using Updraft.Platform.Services;

namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>What a backend does with recorded commands for the camera being drawn.</summary>
public interface IRenderBackend
{
    void Execute(in RenderCommand command, Camera camera);

    /// <summary>The pixel size of the camera's target: the screen's, unless the backend draws the picture
    /// at another size (a small window showing it).</summary>
    (int width, int height) cameraTargetSize => ScreenTargetSize;

    /// <summary>The screen's pixel size, at least one by one: the camera target when nothing else draws it.</summary>
    static (int width, int height) ScreenTargetSize => (Math.Max(1, Screen.width), Math.Max(1, Screen.height));
}
