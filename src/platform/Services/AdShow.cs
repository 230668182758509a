namespace Updraft.Platform.Services;

/// <summary>One advertisement on screen. Whoever draws it calls <see cref="Finish"/> once: watched to the
/// end or closed early.</summary>
public sealed class AdShow
{
    public AdKind Kind { get; }
    /// <summary>Network number, 1 to <see cref="AdMediation.NetworkCount"/>.</summary>
    public int Network { get; }
    public string NetworkName { get; }
    public string Placement { get; }
    public bool IsFinished { get; private set; }

    internal AdShow(AdKind kind, int network, string networkName, string placement)
    {
        Kind = kind;
        Network = network;
        NetworkName = networkName;
        Placement = placement;
    }

    /// <summary>Ends the show; later calls do nothing.</summary>
    public void Finish(bool watched)
    {
        if (IsFinished) return;
        IsFinished = true;
        AdMediation.OnShowFinished(this, watched);
    }
}
