namespace Updraft.Platform.Core;

/// <summary>Sees every frame right after the input feed is committed and before the clocks advance: a recorder
/// reads the frame's input and time, a player overwrites them.</summary>
public interface IFrameTap
{
    /// <summary>Returns the frame time the clocks advance by.</summary>
    float OnFrame(float realDelta);
}
