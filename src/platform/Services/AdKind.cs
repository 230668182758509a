namespace Updraft.Platform.Services;

/// <summary>The two kinds of advertisement the mediation stand-in serves.</summary>
public enum AdKind
{
    Rewarded,
    Interstitial,
}
