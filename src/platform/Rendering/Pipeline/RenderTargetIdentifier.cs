namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>Names a render target: the current camera's colour target or a temporary texture by id.</summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    private const int CameraId = int.MinValue;

    public readonly int id;

    public RenderTargetIdentifier(int id) => this.id = id;

    /// <summary>The colour target of the camera being drawn.</summary>
    public static RenderTargetIdentifier CameraTarget => new(CameraId);

    public bool isCameraTarget => id == CameraId;

    public bool Equals(RenderTargetIdentifier other) => id == other.id;
    public override bool Equals(object? obj) => obj is RenderTargetIdentifier o && Equals(o);
    public override int GetHashCode() => id;
    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.id == b.id;
    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.id != b.id;
    public static implicit operator RenderTargetIdentifier(int id) => new(id);
    public override string ToString() => isCameraTarget ? "CameraTarget" : $"RT#{id}";
}
