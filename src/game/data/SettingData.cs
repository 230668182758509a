/*
 * Mutable settings for two volumes, vibration and sensitivity, all starting at zero or false.
 */
namespace Updraft.Game.Data;

public sealed class SettingData
{
    public float BgmVolume;
    public float SfxVolume;
    public bool Vibration;
    public float Sensitivity;
}
