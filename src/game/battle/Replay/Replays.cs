using System.Globalization;
using Updraft.Game.Data.Archive;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Services;

namespace Updraft.Game.Battle.Replay;

/// <summary>Records every run (its seed, frame times and input, then its outcome) and plays one back. A run's
/// course is generated from a fresh seed when its procedure starts; its frames are taken from the start button
/// to the death. Playback seeds the same way, starts the run itself as soon as the menu is up and then hands
/// the recorded frames to the engine in place of the clock and the devices.</summary>
public static class Replays
{
    public const string FolderName = "Replays";
    public const string BestName = "best" + ReplayFile.Extension;
    /// <summary>Finished runs kept besides the best one.</summary>
    public const int Keep = 20;
    // The course is generated before the menu opens, the run after the start button: each from its own seed.
    private const int RunSeedSalt = 0x5EED;

    private static readonly Recorder _recorder = new();
    private static readonly Player _player = new();
    private static int _seed;

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>The run to play back (set by --replay); null records the player's runs.</summary>
    public static ReplayFile? Playback { get; private set; }
    /// <summary>How the played-back run came out; null until its character died.</summary>
    public static ReplayOutcome? PlayedOutcome { get; private set; }
    /// <summary>The played-back run is over: its character died or its frames ran out.</summary>
    public static bool PlaybackFinished { get; private set; }
    /// <summary>Quit once the playback is finished (headless verification).</summary>
    public static bool QuitWhenFinished { get; set; }
    /// <summary>The file the last finished run was saved to.</summary>
    public static string? LastSaved { get; private set; }
    public static bool IsPlayingBack => Playback != null;

    static Replays() => Engine.Resetting += Clear;

    private static void Clear()
    {
        Playback = null; PlayedOutcome = null; PlaybackFinished = false; QuitWhenFinished = false; LastSaved = null;
        _recorder.Active = false;
        _player.Active = false;
    }

    public static void SetPlayback(ReplayFile replay)
    {
        Clear();
        Playback = replay;
    }

    /// <summary>The play procedure starts: the course about to be generated is seeded.</summary>
    public static void OnProcedureStart()
    {
        _seed = Playback?.Seed ?? GameRandom.Range(int.MinValue, int.MaxValue);
        GameRandom.InitState(_seed);
        AdMediation.SeedFills(_seed);
        Game.Core.RunClock.Restart();
    }

    /// <summary>A frame with the menu up over the generated course: playback starts the run once the loading
    /// mask is gone (it would swallow the recorded taps).</summary>
    public static void OnMenuFrame(BattleProcedure procedure)
    {
        if (Playback == null || _player.Active || PlaybackFinished) return;
        var ui = UI.UIManager.Inst;
        if (ui != null && Platform.Core.Object.IsAlive(ui.MaskImg) && ui.MaskImg!.gameObject.activeSelf) return;
        var settings = ArchiveManager.Inst.ArchiveData?.SettingData;
        if (settings != null) settings.Sensitivity = Playback.Sensitivity;
        _player.Begin(Playback);
        procedure.StartGame();
    }

    /// <summary>The start button began a run.</summary>
    public static void OnRunStart()
    {
        GameRandom.InitState(_seed ^ RunSeedSalt);
        if (Playback != null)
        {
            Time.fixedStepRemainder = Playback.FixedStepRemainder;
            return;
        }
        _recorder.Begin(_seed, ArchiveManager.Inst.ArchiveData?.SettingData?.Sensitivity ?? 1f, Time.fixedStepRemainder);
    }

    /// <summary>The run ended in death with this score and height; a recorded one is saved.</summary>
    public static void OnRunEnd(int score, float height)
    {
        if (Playback != null)
        {
            if (!_player.Active || PlaybackFinished) return;
            PlayedOutcome = new ReplayOutcome(score, height, _player.Frame);
            FinishPlayback();
            return;
        }
        if (!_recorder.Active) return;
        var replay = _recorder.End(new ReplayOutcome(score, height, _recorder.Frame));
        Save(replay);
    }

    /// <summary>The run was left without a death (back to the menu): nothing is kept.</summary>
    public static void OnRunAbandoned()
    {
        if (_recorder.Active) _recorder.Cancel();
    }

    private static void FinishPlayback()
    {
        PlaybackFinished = true;
        _player.Active = false;
        if (Engine.FrameTap == _player) Engine.FrameTap = null;
        Log.Info(PlayedOutcome is { } o ? $"Replay: finished, {o}" : "Replay: the recorded frames ran out before the run ended");
        if (QuitWhenFinished) Application.Quit();
    }

    /// <summary>Writes the run (atomically), keeps the last <see cref="Keep"/> and replaces the best when it beats it.</summary>
    public static void Save(ReplayFile replay)
    {
        try
        {
            var folder = Folder;
            Directory.CreateDirectory(folder);
            var bytes = replay.Encode();
            var stamp = ArchiveManager.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path;
            int n = 0;
            do path = Path.Combine(folder, $"run-{stamp}-{n++:D2}{ReplayFile.Extension}");
            while (File.Exists(path));
            AtomicFile.WriteAllBytes(path, bytes);
            LastSaved = path;
            var best = Path.Combine(folder, BestName);
            if (!TryReadOutcome(best, out var bestOutcome) || replay.Outcome.Score > bestOutcome.Score)
                AtomicFile.WriteAllBytes(best, bytes);
            Prune(folder);
            Log.Info($"Replay: saved {Path.GetFileName(path)} ({bytes.Length} bytes, {replay.FrameCount} frames)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay: the run could not be saved: {e.Message}");
        }
    }

    private static bool TryReadOutcome(string path, out ReplayOutcome outcome)
    {
        outcome = default;
        if (!File.Exists(path)) return false;
        try { outcome = ReplayFile.Load(path).Outcome; return true; }
        catch (ReplayFormatException e)
        {
            Log.Error($"Replay: the best run is unreadable and is replaced: {e.Message}");
            return false;
        }
    }

    private static void Prune(string folder)
    {
        var runs = Directory.GetFiles(folder, "run-*" + ReplayFile.Extension);
        if (runs.Length <= Keep) return;
        // The stamps sort as the runs were played.
        Array.Sort(runs, StringComparer.Ordinal);
        for (int i = 0; i < runs.Length - Keep; i++) File.Delete(runs[i]);
    }

    private sealed class Recorder : IFrameTap, IDisposable
    {
        private readonly MemoryStream _frames = new();
        private readonly BinaryWriter _writer;
        private readonly InputRecording _input = new();
        private int _seed;
        private float _sensitivity;
        public bool Active;
        public int Frame;

        public Recorder() => _writer = new BinaryWriter(_frames);

        public void Dispose() { _writer.Dispose(); _frames.Dispose(); }

        private float _remainder;

        public void Begin(int seed, float sensitivity, float remainder)
        {
            _seed = seed; _sensitivity = sensitivity; _remainder = remainder;
            _frames.SetLength(0);
            _input.Restart();
            Frame = 0;
            Active = true;
            Engine.FrameTap = this;
        }

        public float OnFrame(float realDelta)
        {
            _writer.Write(realDelta);
            _input.Write(_writer);
            Frame++;
            return realDelta;
        }

        public ReplayFile End(ReplayOutcome outcome)
        {
            Cancel();
            _writer.Flush();
            return new ReplayFile(_seed, _sensitivity, _remainder, Frame, _frames.ToArray(), outcome);
        }

        public void Cancel()
        {
            Active = false;
            if (Engine.FrameTap == this) Engine.FrameTap = null;
        }
    }

    private sealed class Player : IFrameTap, IDisposable
    {
        private readonly InputRecording _input = new();
        private BinaryReader? _reader;
        private ReplayFile? _replay;
        public bool Active;
        public int Frame;

        public void Begin(ReplayFile replay)
        {
            _replay = replay;
            _reader?.Dispose();
            _reader = new BinaryReader(new MemoryStream(replay.Frames, false));
            _input.Restart();
            Frame = 0;
            Active = true;
            Engine.FrameTap = this;
        }

        public void Dispose() => _reader?.Dispose();

        public float OnFrame(float realDelta)
        {
            if (_reader == null || _replay == null || Frame >= _replay.FrameCount)
            {
                FinishPlayback();
                return realDelta;
            }
            try
            {
                float dt = _reader.ReadSingle();
                _input.Read(_reader);
                Frame++;
                return float.IsFinite(dt) && dt >= 0f ? dt : 0f;
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                Log.Error($"Replay: frame {Frame} is damaged: {e.Message}");
                FinishPlayback();
                return realDelta;
            }
        }
    }
}
