/*
 * Saved settings; ArchiveManager moves aside an archive that lacks them.
 */
namespace Updraft.Game.Data.Archive;

public sealed class SettingData
{
    public float BgmVolume;
    public float SfxVolume;
    public bool Vibration;
    public float Sensitivity;
}
