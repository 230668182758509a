using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;

namespace Updraft.Game.Audio;

/// <summary>The one music source with its fades, and a bounded pool of effect sources that are handed out,
/// recycled when they finish and stolen oldest-first when all are busy.</summary>
public sealed class AudioManager : Component
{
    public const float FadeTime = 2f;

    public static AudioManager? Inst { get => World.Current.Local<AudioManager.WorldState>().Inst; set => World.Current.Local<AudioManager.WorldState>().Inst = value; }

    public AudioSource? BGM;
    public AudioSource? sourcePrefab;
    [NonSerialized] public List<AudioSource> sourcesPool = new();
    [NonSerialized] public List<AudioSource> sourcesUseingPool = new();
    public int maxSourceCount = 16;
    [NonSerialized] public Tweener? bgmTweener;

    [NonSerialized] private int _bgmTweenVersion;
    [NonSerialized] private readonly List<AudioSource> _finished = new();
    [NonSerialized] private Func<float>? _getVolume;
    [NonSerialized] private Action<float>? _setVolume;

    public void Init() => Inst = this;

    protected override void Awake()
    {
        EventManager.AddEvent<float>(SettingEventName.OnBgmVolumeChange, OnBgmChange, -1);
        _getVolume = () => IsAlive(BGM) ? BGM.volume : 0f;
        _setVolume = v => { if (IsAlive(BGM)) BGM.volume = v; };
    }

    protected override void OnDestroy()
    {
        EventManager.RemoveEvent(this);
        if (ReferenceEquals(Inst, this)) Inst = null;
    }

    public void OnBgmChange(float value)
    {
        if (IsAlive(BGM)) BGM.volume = value;
    }

    /// <summary>Fades the music over to <paramref name="ac"/>; the clip already playing keeps playing untouched.</summary>
    public void PlayBGM(AudioClip? ac)
    {
        if (!IsAlive(BGM) || ac == null || ReferenceEquals(BGM.clip, ac)) return;
        KillBgmTween();
        BGM.mute = false;
        BGM.volume = 0f;
        StartBgmTween(Settings?.BgmVolume ?? 0.5f);
        BGM.clip = ac;
        BGM.Play();
    }

    /// <summary>Fades the music to silence; it keeps playing at volume 0.</summary>
    public void StopBGM()
    {
        if (!IsAlive(BGM)) return;
        KillBgmTween();
        StartBgmTween(0f);
    }

    /// <summary>Plays <paramref name="ac"/> at the effects volume × <paramref name="value"/>; none when there is no clip.</summary>
    public AudioSource? PlaySource(AudioClip? ac, float value, int pro)
    {
        if (ac == null) return null;
        var source = GetSource();
        if (source == null) return null;
        sourcesUseingPool.Add(source);
        source.gameObject.SetActive(true);
        source.clip = ac;
        source.volume = (Settings?.SfxVolume ?? 1f) * value;
        source.priority = pro;
        // A reused source may have been played at another pitch.
        source.pitch = 1f;
        source.Play();
        return source;
    }

    /// <summary>Returns a handed-out source early; a source that is not in use is left alone.</summary>
    public void RecycleAudio(AudioSource? audioSource)
    {
        if (audioSource == null || !sourcesUseingPool.Contains(audioSource)) return;
        audioSource.Stop();
        sourcesUseingPool.Remove(audioSource);
        sourcesPool.Add(audioSource);
    }

    private AudioSource? GetSource()
    {
        if (sourcesUseingPool.Count < maxSourceCount)
        {
            while (sourcesPool.Count > 0)
            {
                var last = sourcesPool[^1];
                sourcesPool.RemoveAt(sourcesPool.Count - 1);
                if (IsAlive(last)) return last;
            }
            if (!IsAlive(sourcePrefab))
            {
                Log.Error("AudioManager: no effect source template");
                return null;
            }
            return Instantiate(sourcePrefab, transform);
        }
        if (sourcesUseingPool.Count == 0) return null;
        var oldest = sourcesUseingPool[0];
        sourcesUseingPool.RemoveAt(0);
        return oldest;
    }

    protected override void Update()
    {
        for (int i = 0; i < sourcesUseingPool.Count; i++)
        {
            var s = sourcesUseingPool[i];
            if (!IsAlive(s) || !s.isPlaying) _finished.Add(s);
        }
        if (_finished.Count == 0) return;
        foreach (var s in _finished)
        {
            sourcesUseingPool.Remove(s);
            if (!IsAlive(s)) continue;
            s.gameObject.SetActive(false);
            sourcesPool.Add(s);
        }
        _finished.Clear();
    }

    private static SettingData? Settings => ArchiveManager.Inst.ArchiveData?.SettingData;

    private void StartBgmTween(float to)
    {
        bgmTweener = TweenManager.To(_getVolume!, _setVolume!, to, FadeTime);
        _bgmTweenVersion = bgmTweener.version;
    }

    private void KillBgmTween()
    {
        // Tweens are pooled: only kill the one this manager started.
        if (bgmTweener != null && bgmTweener.version == _bgmTweenVersion && bgmTweener.IsActive()) bgmTweener.Kill();
        bgmTweener = null;
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public AudioManager? Inst;
    }
}
