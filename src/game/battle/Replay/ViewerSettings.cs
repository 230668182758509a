using Updraft.Game.Audio;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Platform.Services;

namespace Updraft.Game.Battle.Replay;

/// <summary>The viewer's settings when a playback begins. A played-back run presses its recorded buttons of
/// the settings panel again (a switch flips, a language is chosen): they act while it plays, as they did in
/// the run, and the viewer's own settings come back when it ends.</summary>
internal sealed class ViewerSettings
{
    private readonly float _bgm, _sfx, _sensitivity;
    private readonly bool _vibration, _flashSafe, _daily, _languageChosen;
    private readonly SystemLanguage _language;

    private ViewerSettings(SettingData s)
    {
        _bgm = s.BgmVolume;
        _sfx = s.SfxVolume;
        _sensitivity = s.Sensitivity;
        _vibration = s.Vibration;
        _flashSafe = RythmVisualizer.FlashSafe;
        _daily = DailyCourse.Enabled;
        _languageChosen = PlayerPrefs.HasKey(LocalizationManger.IsSetLanguageKey);
        _language = LocalizationManger.Inst.CurrentLanguageType;
    }

    public static ViewerSettings? Take()
    {
        var s = ArchiveManager.Inst.ArchiveData?.SettingData;
        return s == null ? null : new ViewerSettings(s);
    }

    /// <summary>Puts back what the playback changed, and saves it when anything was.</summary>
    public void Restore()
    {
        var s = ArchiveManager.Inst.ArchiveData?.SettingData;
        if (s == null) return;
        bool changed = s.BgmVolume != _bgm || s.SfxVolume != _sfx || s.Sensitivity != _sensitivity || s.Vibration != _vibration;
        if (s.BgmVolume != _bgm)
        {
            s.BgmVolume = _bgm;
            EventManager.CallEvent(SettingEventName.OnBgmVolumeChange, _bgm);
        }
        s.SfxVolume = _sfx;
        s.Sensitivity = _sensitivity;
        s.Vibration = _vibration;
        if (RythmVisualizer.FlashSafe != _flashSafe) RythmVisualizer.FlashSafe = _flashSafe;
        if (DailyCourse.Enabled != _daily) DailyCourse.Enabled = _daily;
        var loc = LocalizationManger.Inst;
        if (PlayerPrefs.HasKey(LocalizationManger.IsSetLanguageKey) != _languageChosen || loc.CurrentLanguageType != _language)
        {
            if (_languageChosen) loc.SetLanguage(_language);
            else loc.UseSystemLanguage();
        }
        if (changed) ArchiveManager.Inst.SaveArchive();
    }
}
