namespace Updraft.Platform.Core;

/// <summary>Waits for scaled seconds: it does not advance while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
