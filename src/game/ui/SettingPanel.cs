using Updraft.Game.Battle;
using Updraft.Game.Battle.Replay;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>Music and effects volume, drag sensitivity, vibration, the language, flash-safe mode and the daily course. Changes apply at once;
/// the archive is written when the panel goes away (or by the root component when the game quits). The game stays paused while the panel exists.</summary>
public sealed class SettingPanel : PanelBase
{
    public const string PanelName = "SettingPanel";

    /// <summary>The language choices in the order of <see cref="_languageMarks"/>; null follows the system.</summary>
    public static readonly SystemLanguage?[] LanguageChoices =
    {
        null, SystemLanguage.ChineseSimplified, SystemLanguage.English, SystemLanguage.Portuguese, SystemLanguage.Japanese,
    };

    [SerializeField] private Slider? _bgmSlider = null;
    [SerializeField] private Slider? _sfxSlider = null;
    [SerializeField] private Slider? _sensitivitySlider = null;
    [SerializeField] private Toggle? _vibration = null;
    [SerializeField] private GameObject? _vibrationOn = null;
    [SerializeField] private GameObject? _vibrationOff = null;
    [SerializeField] private Toggle? _flashSafe = null;
    [SerializeField] private GameObject? _flashSafeOn = null;
    [SerializeField] private GameObject? _flashSafeOff = null;
    [SerializeField] private Toggle? _dailyCourse = null;
    [SerializeField] private GameObject? _dailyCourseOn = null;
    [SerializeField] private GameObject? _dailyCourseOff = null;
    [SerializeField] private GameObject? _backMainPanelBtn = null;
    /// <summary>One marker per entry of <see cref="LanguageChoices"/>; the chosen one is shown.</summary>
    [SerializeField] private List<GameObject> _languageMarks = new();

    [NonSerialized] private bool _closing;

    // Replaces the base creation work: this panel never asks for the diamond bar.
    protected override void Awake()
    {
        Init();
        TimeManager.Inst.Pause();
    }

    protected override void OnDestroy()
    {
        ArchiveManager.Inst.SaveArchive();
        TimeManager.Inst.UnPause();
    }

    private static SettingData? Settings => ArchiveManager.Inst.ArchiveData?.SettingData;

    public void Init()
    {
        var s = Settings;
        if (s == null) { Log.Error("SettingPanel: no archive loaded"); return; }
        _bgmSlider?.SetValueWithoutNotify(s.BgmVolume);
        _sfxSlider?.SetValueWithoutNotify(s.SfxVolume);
        _sensitivitySlider?.SetValueWithoutNotify(s.Sensitivity - 1f);
        _vibration?.SetIsOnWithoutNotify(s.Vibration);
        ShowVibrationMarkers(IsAlive(_vibration) ? _vibration.isOn : s.Vibration);
        bool flashSafe = Audio.RythmVisualizer.FlashSafe;
        _flashSafe?.SetIsOnWithoutNotify(flashSafe);
        ShowMarkers(_flashSafeOn, _flashSafeOff, IsAlive(_flashSafe) ? _flashSafe.isOn : flashSafe);
        bool daily = DailyCourse.Enabled;
        _dailyCourse?.SetIsOnWithoutNotify(daily);
        ShowMarkers(_dailyCourseOn, _dailyCourseOff, IsAlive(_dailyCourse) ? _dailyCourse.isOn : daily);
        ShowLanguageMark();
    }

    /// <summary>Flash-safe and reduced motion: gentler beats, no camera shake.</summary>
    public void OnFlashSafeChange(bool value)
    {
        Audio.RythmVisualizer.FlashSafe = value;
        ShowMarkers(_flashSafeOn, _flashSafeOff, value);
    }

    /// <summary>The daily course with the day's best as a ghost; the menu's course follows once the panel closes,
    /// a run under way keeps its own.</summary>
    public void OnDailyCourseChange(bool value)
    {
        DailyCourse.Enabled = value;
        ShowMarkers(_dailyCourseOn, _dailyCourseOff, value);
    }

    private static void ShowMarkers(GameObject? on, GameObject? off, bool isOn)
    {
        if (IsAlive(on)) on.SetActive(isOn);
        if (IsAlive(off)) off.SetActive(!isOn);
    }

    public void OnOpen(bool isPause)
    {
        if (IsAlive(_backMainPanelBtn)) _backMainPanelBtn.SetActive(isPause);
    }

    public void OnBgmValueChange(float value)
    {
        if (Settings is not { } s) return;
        s.BgmVolume = value;
        EventManager.CallEvent(SettingEventName.OnBgmVolumeChange, value);
    }

    public void OnSfxValueChange(float value)
    {
        if (Settings is not { } s) return;
        s.SfxVolume = value;
        EventManager.CallEvent(SettingEventName.OnSfxVolumeChange, value);
    }

    // The drag input reads the setting at each use, so no event is needed.
    public void OnSensitivityValueChange(float value)
    {
        if (Settings is { } s) s.Sensitivity = value + 1f;
    }

    public void OnVibrationChange(bool value)
    {
        if (Settings is not { } s) return;
        s.Vibration = value;
        ShowVibrationMarkers(value);
        EventManager.CallEvent(SettingEventName.OnVibrationChange, value);
    }

    private void ShowVibrationMarkers(bool on)
    {
        if (IsAlive(_vibrationOn)) _vibrationOn.SetActive(on);
        if (IsAlive(_vibrationOff)) _vibrationOff.SetActive(!on);
    }

    // ---- language ----

    public void OnSystemLanguageBtnClick() => ChooseLanguage(0);
    public void OnChineseBtnClick() => ChooseLanguage(1);
    public void OnEnglishBtnClick() => ChooseLanguage(2);
    public void OnPortugueseBtnClick() => ChooseLanguage(3);
    public void OnJapaneseBtnClick() => ChooseLanguage(4);

    private void ChooseLanguage(int choice)
    {
        if (choice == CurrentLanguageChoice()) return;
        var language = LanguageChoices[choice];
        if (language is { } l) LocalizationManger.Inst.SetLanguage(l);
        else LocalizationManger.Inst.UseSystemLanguage();
        ShowLanguageMark();
    }

    /// <summary>Index in <see cref="LanguageChoices"/> of the language in use: 0 while no language was set.</summary>
    public static int CurrentLanguageChoice()
    {
        if (!PlayerPrefs.HasKey(LocalizationManger.IsSetLanguageKey)) return 0;
        return LocalizationManger.ColumnOf((int)LocalizationManger.Inst.CurrentLanguageType);
    }

    private void ShowLanguageMark()
    {
        int current = CurrentLanguageChoice();
        for (int i = 0; i < _languageMarks.Count; i++)
            if (IsAlive(_languageMarks[i])) _languageMarks[i].SetActive(i == current);
    }

    // ---- buttons ----

    public void OnAboutUsBtnClick() => UIManager.Open(AboutUsPanel.PanelName, true);

    public void OpenURL(string url) => UrlOpener.Open(url);

    public void ClosePanel()
    {
        if (_closing) return;
        _closing = true;
        var group = _canvasGroup ?? GetComponent<CanvasGroup>();
        if (!IsAlive(group)) { UIManager.Close(PanelName); return; }
        TweenManager.KillAll(group);
        group.interactable = false;
        group.TweenAlpha(0f, MenuMotion.Time(FadeTime)).OnComplete(() => UIManager.Close(PanelName));
    }

    public void OnBackBtn()
    {
        if (ProcedureManager.Inst?.CurrentProcedure is not BattleProcedure battle) return;
        UIManager.Close(PanelName);
        battle.BackMain();
    }
}
