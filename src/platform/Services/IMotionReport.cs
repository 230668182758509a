namespace Updraft.Platform.Services;

/// <summary>What the desktop says about animations: whether the user asked it for reduced motion.</summary>
public interface IMotionReport
{
    /// <summary>True when the desktop asks for reduced motion, false when it allows animations, null when it
    /// does not say.</summary>
    bool? AsksForReducedMotion();
}
