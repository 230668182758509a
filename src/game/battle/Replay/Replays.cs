using System.Globalization;
using System.Numerics;
using Updraft.Game.Data.Archive;
using Updraft.Game.Services;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Services;

namespace Updraft.Game.Battle.Replay;

/// <summary>Records every run (its seed, frame times and input, then its outcome) and plays one back. A run's
/// course is generated from its seed when its procedure starts; its frames are taken from the start button
/// to the death. Playback seeds the same way, starts the run itself as soon as the menu is up and then hands
/// the recorded frames to the engine in place of the clock and the devices.</summary>
public static class Replays
{
    public const string FolderName = "Replays";
    public const string BestName = "best" + ReplayFile.Extension;
    /// <summary>The best run on the daily course of the day it names.</summary>
    public const string DayBestName = "daily" + ReplayFile.Extension;
    /// <summary>Finished runs kept besides the best ones.</summary>
    public const int Keep = 20;
    /// <summary>Real seconds the end of a watched replay stays on screen before the game moves on.</summary>
    public const float EndHoldSeconds = 2f;
    // The course is generated before the menu opens, the run after the start button: each from its own seed.
    private const int RunSeedSalt = 0x5EED;

    private static State S => World.Current.Local<State>();
    private static Recorder _recorder => S.recorder;
    private static Player _player => S.player;

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>The run being played back; null while the player plays.</summary>
    public static ReplayFile? Playback { get => S.playback; private set => S.playback = value; }
    /// <summary>How the played-back run came out; null until its character died.</summary>
    public static ReplayOutcome? PlayedOutcome { get => S.playedOutcome; private set => S.playedOutcome = value; }
    /// <summary>The played-back run is over: its character died, its frames ran out or the viewer stopped it.</summary>
    public static bool PlaybackFinished { get => S.finished; private set => S.finished = value; }
    /// <summary>The viewer stopped the playback (Esc) before its end.</summary>
    public static bool PlaybackStopped { get => S.stopped; private set => S.stopped = value; }
    /// <summary>Quit once the playback is finished (the --replay command line).</summary>
    public static bool QuitWhenFinished { get => S.quitWhenFinished; set => S.quitWhenFinished = value; }
    /// <summary>Real seconds a finished playback stays on screen (none when nobody watches).</summary>
    public static float EndHold { get => S.endHold; set => S.endHold = value; }
    /// <summary>The file the last finished run was saved to.</summary>
    public static string? LastSaved { get => S.lastSaved; private set => S.lastSaved = value; }
    /// <summary>The last run the player finished, kept for "watch replay" even when it could not be saved.</summary>
    public static ReplayFile? LastRun { get => S.lastRun; private set => S.lastRun = value; }
    public static bool IsPlayingBack => Playback != null;
    /// <summary>The seed of the course of the current play scene, and its daily-course day (0: none).</summary>
    public static int CourseSeed => S.seed;
    public static int CourseDay => S.day;

    /// <summary>Plays the run back in the next play scene (the current one, when it is still loading).</summary>
    public static void Queue(ReplayFile replay) => S.queued = replay;

    /// <summary>The replay waiting for the next play scene, if any.</summary>
    public static ReplayFile? Queued => S.queued;

    /// <summary>The play procedure starts: a queued replay becomes the playback, and the course about to be
    /// generated is seeded (by the replay, by the day's daily course or afresh).</summary>
    public static void OnProcedureStart()
    {
        var s = S;
        Playback = s.queued;
        s.queued = null;
        PlayedOutcome = null; PlaybackFinished = false; PlaybackStopped = false;
        _player.Active = false;
        if (Playback != null) { s.seed = Playback.Seed; s.day = Playback.CourseDay; }
        else if (DailyCourse.Enabled) { var today = ArchiveManager.Today; s.seed = DailyCourse.SeedFor(today); s.day = DailyCourse.DayOf(today); }
        else { s.seed = GameRandom.Range(int.MinValue, int.MaxValue); s.day = 0; }
        GameRandom.InitState(s.seed);
        Game.Core.RunClock.Restart();
        // A played-back run reports nothing and shows no advertisement.
        SDKManager.Inst.Muted = Playback != null;
    }

    /// <summary>A frame with the menu up over the generated course: playback starts the run once the loading
    /// mask is gone (it would swallow the recorded taps).</summary>
    public static void OnMenuFrame(BattleProcedure procedure)
    {
        if (Playback == null || _player.Active || PlaybackFinished) return;
        var ui = UI.UIManager.Inst;
        if (ui != null && Platform.Core.Object.IsAlive(ui.MaskImg) && ui.MaskImg.gameObject.activeSelf) return;
        S.viewer = ViewerSettings.Take();
        var settings = ArchiveManager.Inst.ArchiveData?.SettingData;
        if (settings != null) settings.Sensitivity = Playback.Sensitivity;
        _player.Begin(Playback);
        procedure.StartGame();
    }

    /// <summary>The start button began a run.</summary>
    public static void OnRunStart()
    {
        GameRandom.InitState(S.seed ^ RunSeedSalt);
        if (Playback != null)
        {
            Time.fixedStepRemainder = Playback.FixedStepRemainder;
            return;
        }
        _recorder.Begin(S.seed, S.day, ArchiveManager.Inst.ArchiveData?.SettingData?.Sensitivity ?? 1f, Time.fixedStepRemainder);
    }

    /// <summary>A frame of the run: <paramref name="runTime"/> seconds of game time into it, the character at <paramref name="position"/>.</summary>
    public static void OnRunFrame(float runTime, Vector3 position)
    {
        if (_recorder.Active) _recorder.Sample(runTime, position);
    }

    /// <summary>The character was killed and a revive could be offered (<paramref name="offer"/>): whether it is.
    /// A played-back run is offered one exactly when the recorded run was.</summary>
    public static bool ReviveOffer(bool offer)
    {
        if (Playback != null) return _player.Active && Playback.ReviveOfferFrame >= 0;
        if (offer && _recorder.Active) _recorder.ReviveOfferFrame = _recorder.Frame;
        return offer;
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
        LastRun = replay;
        Save(replay);
    }

    /// <summary>The run was left without a death (back to the menu): nothing is kept.</summary>
    public static void OnRunAbandoned()
    {
        if (_recorder.Active) _recorder.Cancel();
        if (Playback != null && !PlaybackFinished) FinishPlayback();
    }

    /// <summary>The game quits: a playback under way ends, so that the viewer's settings are back before they are saved.</summary>
    public static void OnApplicationQuit()
    {
        if (Playback != null && !PlaybackFinished) FinishPlayback("Replay: the game quit during the playback");
    }

    private static void FinishPlayback(string? why = null)
    {
        PlaybackFinished = true;
        _player.Active = false;
        if (Engine.FrameTap == _player) Engine.FrameTap = null;
        _player.ReleasePicture();
        S.viewer?.Restore();
        S.viewer = null;
        Log.Info(why ?? (PlayedOutcome is { } o ? $"Replay: finished, {o}"
            : PlaybackStopped ? "Replay: stopped by the viewer" : "Replay: the recorded frames ran out before the run ended"));
    }

    /// <summary>Whether <paramref name="candidate"/> beats the best run so far (<paramref name="best"/>, if any): a higher
    /// score, or the same score higher up.</summary>
    public static bool Beats(ReplayOutcome candidate, ReplayOutcome? best) =>
        best is not { } b || candidate.Score > b.Score || (candidate.Score == b.Score && candidate.Height > b.Height);

    /// <summary>Whether a run becomes the best of <paramref name="today"/>'s daily course: it was played on it and beats
    /// the kept one, or the kept one is of another day (or there is none).</summary>
    public static bool BeatsDayBest(ReplayFile candidate, ReplayFile? kept, int today) =>
        candidate.CourseDay == today && today != 0 && Beats(candidate.Outcome, kept?.CourseDay == today ? kept.Outcome : null);

    /// <summary>Writes the run (atomically), keeps the last <see cref="Keep"/> and replaces the best ones it beats.</summary>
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
            if (Beats(replay.Outcome, TryRead(best)?.Outcome)) AtomicFile.WriteAllBytes(best, bytes);
            if (replay.CourseDay != 0)
            {
                var day = Path.Combine(folder, DayBestName);
                if (BeatsDayBest(replay, TryRead(day), replay.CourseDay)) AtomicFile.WriteAllBytes(day, bytes);
            }
            Prune(folder);
            Log.Info($"Replay: saved {Path.GetFileName(path)} ({bytes.Length} bytes, {replay.FrameCount} frames)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay: the run could not be saved: {e.Message}");
        }
    }

    /// <summary>Where the day's best is looked for when it is not the data folder's (the folder of a replay
    /// played from the command line, whose data folder is a scratch one).</summary>
    public static string? DayBestFolder { get => S.dayBestFolder; set => S.dayBestFolder = value; }

    /// <summary>The best run on the daily course of <paramref name="day"/> (yyyymmdd), or null.</summary>
    public static ReplayFile? DayBest(int day)
    {
        var kept = TryRead(Path.Combine(DayBestFolder ?? Folder, DayBestName));
        return kept != null && kept.CourseDay == day ? kept : null;
    }

    /// <summary>The run a ghost should follow on this course: the day's best on a daily course, unless the run
    /// played back is that very run.</summary>
    public static ReplayFile? GhostRun()
    {
        if (CourseDay == 0) return null;
        var best = DayBest(CourseDay);
        if (best == null || best.Track.Count < 2) return null;
        var played = Playback;
        bool same = played != null && played.Seed == best.Seed && played.FrameCount == best.FrameCount && played.Outcome == best.Outcome;
        return same ? null : best;
    }

    private static ReplayFile? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        try { return ReplayFile.Load(path); }
        catch (ReplayFormatException e)
        {
            Log.Error($"Replay: {Path.GetFileName(path)} is unreadable and will be replaced: {e.Message}");
            return null;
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

    /// <summary>This class's state in one world.</summary>
    private sealed class State : IDisposable
    {
        public readonly Recorder recorder = new();
        public readonly Player player = new();
        public int seed, day;
        public ReplayFile? queued, playback, lastRun;
        public ReplayOutcome? playedOutcome;
        public bool finished, stopped, quitWhenFinished;
        public float endHold = EndHoldSeconds;
        public string? lastSaved, dayBestFolder;
        public ViewerSettings? viewer;

        public void Dispose() { recorder.Dispose(); player.Dispose(); }
    }

    private sealed class Recorder : IFrameTap, IDisposable
    {
        // Room for a quarter of an hour of play (about 19 bytes a frame) up front, so recording a run does not
        // grow buffers as it goes; kept from run to run.
        private readonly MemoryStream _frames = new(1 << 20);
        private readonly BinaryWriter _writer;
        private readonly InputRecording _input = new();
        private readonly PictureSize _size = new();
        private float[] _x = new float[4096], _y = new float[4096];
        private int _samples;
        private int _seed, _day;
        private float _sensitivity, _remainder;
        public bool Active;
        public int Frame;
        public int ReviveOfferFrame;

        public Recorder() => _writer = new BinaryWriter(_frames);

        public void Dispose() { _writer.Dispose(); _frames.Dispose(); }

        public void Begin(int seed, int day, float sensitivity, float remainder)
        {
            _seed = seed; _day = day; _sensitivity = sensitivity; _remainder = remainder;
            _frames.SetLength(0);
            _input.Restart();
            _size.Restart();
            _samples = 0;
            Frame = 0;
            ReviveOfferFrame = -1;
            Active = true;
            Engine.FrameTap = this;
        }

        public float OnFrame(float realDelta)
        {
            _writer.Write(realDelta);
            _input.Write(_writer);
            _size.Write(_writer);
            Frame++;
            return realDelta;
        }

        /// <summary>Takes the samples of the track due by <paramref name="runTime"/>.</summary>
        public void Sample(float runTime, Vector3 position)
        {
            while (_samples * RunTrack.DefaultInterval <= runTime && _samples < RunTrack.MaxSamples)
            {
                if (_samples == _x.Length)
                {
                    Array.Resize(ref _x, _x.Length * 2);
                    Array.Resize(ref _y, _y.Length * 2);
                }
                _x[_samples] = position.X;
                _y[_samples] = position.Y;
                _samples++;
            }
        }

        public ReplayFile End(ReplayOutcome outcome)
        {
            Cancel();
            _writer.Flush();
            var track = new RunTrack(RunTrack.DefaultInterval, _x[.._samples], _y[.._samples], _samples);
            return new ReplayFile(_seed, _day, _sensitivity, _remainder, ReviveOfferFrame, Frame, _frames.ToArray(), outcome, track);
        }

        public void Cancel()
        {
            Active = false;
            if (Engine.FrameTap == this) Engine.FrameTap = null;
        }
    }

    /// <summary>The picture's size in a frame: width and height as 7-bit integers XORed with the frame before,
    /// so an unchanged size costs two bytes.</summary>
    private sealed class PictureSize
    {
        // The largest picture a window can ask for (16384 pixels wide, at the tallest aspect).
        private const int MaxSide = 1 << 16;
        private int _w, _h;

        public void Restart() => _w = _h = 0;

        public void Write(BinaryWriter w)
        {
            int width = Screen.width, height = Screen.height;
            w.Write7BitEncodedInt(width ^ _w);
            w.Write7BitEncodedInt(height ^ _h);
            _w = width; _h = height;
        }

        public (int w, int h) Read(BinaryReader r)
        {
            _w ^= r.Read7BitEncodedInt();
            _h ^= r.Read7BitEncodedInt();
            if (_w <= 0 || _h <= 0 || _w > MaxSide || _h > MaxSide) throw new InvalidDataException($"a frame's picture is {_w}×{_h}");
            return (_w, _h);
        }
    }

    private sealed class Player : IFrameTap, IDisposable
    {
        private readonly InputRecording _input = new();
        private readonly PictureSize _size = new();
        /// <summary>The picture's width before the playback held it at the recorded sizes; 0 when it did not.</summary>
        public int heldFromWidth;
        private BinaryReader? _reader;
        private ReplayFile? _replay;
        public bool Active;
        public int Frame;

        public void Dispose() => _reader?.Dispose();

        public void Begin(ReplayFile replay)
        {
            _replay = replay;
            _reader?.Dispose();
            _reader = new BinaryReader(new MemoryStream(replay.Frames, false));
            _input.Restart();
            _size.Restart();
            heldFromWidth = replay.HasPictureSizes ? Screen.width : 0;
            Frame = 0;
            Active = true;
            Engine.FrameTap = this;
        }

        /// <summary>Gives the picture back the size the display asks for, once a playback held it.</summary>
        public void ReleasePicture()
        {
            if (heldFromWidth <= 0) return;
            int width = heldFromWidth;
            heldFromWidth = 0;
            Screen.SetResolution(width, Screen.PictureHeightFor(width, Screen.displayWidth, Screen.displayHeight), Screen.fullScreen);
        }

        public float OnFrame(float realDelta)
        {
            // The viewer's own Esc, taken before the recorded input takes the feed's place.
            if (InputRecording.TakeKeyPress(Key.Escape))
            {
                PlaybackStopped = true;
                FinishPlayback();
                return realDelta;
            }
            if (_reader == null || _replay == null || Frame >= _replay.FrameCount)
            {
                FinishPlayback();
                return realDelta;
            }
            try
            {
                float dt = _reader.ReadSingle();
                _input.Read(_reader);
                // The run saw the picture at this size (a window of another shape, or one resized mid-run): the
                // drag's reach and the buttons' places follow it, so the playback holds the picture at it.
                if (_replay.HasPictureSizes && _size.Read(_reader) is var (w, h) && (w != Screen.width || h != Screen.height))
                    Screen.SetResolution(w, h, Screen.fullScreen);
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
