namespace Updraft.Game.Data.Archive;

public sealed class SettingData
{
    public float BgmVolume;
    public float SfxVolume;
    public bool Vibration;
    public float Sensitivity;
    /// <summary>Beats flash at most three times a second and pulse less; no camera shake.</summary>
    public bool FlashSafe;
}
