namespace Updraft.Platform.Services;

/// <summary>How one simulated ad network behaves: seconds of real time a load takes and the share of
/// loads that end with an advertisement (0..1).</summary>
public sealed class AdNetworkSettings
{
    public string Name { get; set; } = "";
    public float LoadDelay { get; set; }
    public float FillRate { get; set; } = 1f;
}
