/*
 * Names setting-change events; a value equal to one in EventName would share its subscribers.
 */
namespace Updraft.Game.Core;

public static class SettingEventName
{
    public const string OnBgmVolumeChange = "OnBgmVolumeChange";
    public const string OnSfxVolumeChange = "OnSfxVolumeChange";
    public const string OnVibrationChange = "OnVibrationChange";
}
