/*
 * Drives the game loop by hand, one Engine.Frame per simulated sixtieth of a second, and measures
 * around that call. Run parses the options, has StartGame bring the game up once, then repeats
 * ClimbOnce, printing and EndRun for each run in the same process. ClimbOnce waits for play to
 * begin, warms up, then lets a Keeper act before each timed frame and hands the readings to a
 * RunStats. A RunStats is used in a fixed order: Record for each frame, Finish once, then Print.
 * Logged errors go into one static counter, from which each climb takes its own share by
 * difference.
 */
using System.Diagnostics;
using System.Globalization;
using Updraft.Game.Battle;
using Updraft.Game.Battle.Pilot;
using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Bench.Level;

/// <summary>`dotnet run -c Release --project bench -- climb [--runs N] [--frames F] [--warmup W] [--seed S]`:
/// plays the shipped game headless from its bootstrap scene and the bundles (play scene, course and
/// background templates, character, panels), lets the built-in pilot start each run and steer, and times
/// every frame of a long climb. The character is kept alive the way the game's own revive does it: a
/// shield against hazards, and a thrust when it drops to the bottom of the view or stops climbing, so the
/// course keeps spawning blocks and background layers as it does in play. Prints the frame-time
/// percentiles, the bytes each frame allocated on the game thread, the garbage collections, and what the
/// slowest and the allocating frames spawned.</summary>
public static class CourseClimb
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// Length of a rescue thrust: 90 frames at 60 a second is 1.5 s.
    /// </summary>
    private const int RescueFrames = 90;
    /// <summary>
    /// Frames without a new best height before the character counts as stuck: 480, or 8 s.
    /// </summary>
    private const int StuckFrames = 60 * 8;

    private sealed class Options
    {
        public int Runs = 3;
        public int Frames = 20_000;
        public int Warmup = 300;
        public int Seed = 1;
        public int Show = 8;
        public bool Pilot = true;
        /// <summary>
        /// Both samplers stay null unless their flag is given, so a plain run does not pay for
        /// event listening.
        /// </summary>
        public AllocationSampler? Sampler;
        public JitSampler? Jit;
    }

    /// <summary>
    /// Returns 0 when all runs finish, 1 when the game cannot start or a run is lost, and 2 for bad
    /// arguments.
    /// </summary>
    public static int Run(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--thrust" || args[i] == "--types" || args[i] == "--jit")
            {
                if (args[i] == "--thrust") o.Pilot = false;
                else if (args[i] == "--jit") o.Jit ??= new JitSampler();
                else o.Sampler ??= new AllocationSampler();
                // A flag takes no value, so this cancels half of the loop's step of 2: a flag at
                // index 0 sets i to -1 and the next pass starts at 1.
                i--;
                continue;
            }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < 0)
            {
                Console.Error.WriteLine($"climb: {args[i]} needs a number");
                return 2;
            }
            switch (args[i])
            {
                case "--runs": o.Runs = Math.Max(1, v); break;
                // At least one frame is needed, because Finish averages the samples and reads the
                // last sorted one, which an empty array does not allow. Warm-up and show may be 0.
                case "--frames": o.Frames = Math.Max(1, v); break;
                case "--warmup": o.Warmup = v; break;
                case "--seed": o.Seed = v; break;
                case "--show": o.Show = v; break;
                default: Console.Error.WriteLine($"climb: unknown option {args[i]}"); return 2;
            }
        }

        // The process id keeps two climbs running at the same time out of each other's data
        // folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "updraft-climb-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            if (!StartGame(dataDir, o.Seed, out string error))
            {
                Console.Error.WriteLine("climb: " + error);
                return 1;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"climb: {o.Runs} runs of {o.Frames} frames after a warm-up of {o.Warmup} frames from each run's start; seed {o.Seed}, {Environment.ProcessorCount} cores, server GC {System.Runtime.GCSettings.IsServerGC}"));
            var all = new List<RunStats>();
            for (int r = 0; r < o.Runs; r++)
            {
                var stats = ClimbOnce(o, r + 1);
                // A lost run ends the whole climb without a summary; the finally block still
                // cleans up.
                if (stats == null) return 1;
                stats.Print(o.Show);
                o.Sampler?.Print(25);
                o.Jit?.Print(100);
                all.Add(stats);
                EndRun();
            }
            if (all.Count > 1) RunStats.PrintSummary(all);
            return 0;
        }
        finally
        {
            // The log is closed before the delete, as an open file can keep its folder from being
            // removed. A delete that fails with one of these two exceptions is ignored, so
            // leftovers in the temp folder do not change the exit code.
            Log.CloseFile();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Grows over the whole process and is not reset between runs; the log sink in StartGame raises
    /// it.
    /// </summary>
    private static int s_errors;

    /// <summary>What the app does for `--headless --autoplay`: a fresh data folder, the bundles, the bootstrap
    /// scene and the pilot.</summary>
    private static bool StartGame(string dataDir, int seed, out string error)
    {
        Directory.CreateDirectory(dataDir);
        if (!Application.TryPrepareDataFolder(dataDir, out error)) return false;
        Log.ToConsole = false;
        // With console logging off, this sink is what still shows errors, on stderr so that they
        // stay apart from the results, and it counts them for the run's report.
        Log.AddSink((level, m) => { if (level == LogLevel.Error) { s_errors++; Console.Error.WriteLine("climb: error logged: " + m); } });
        Application.isHeadless = true;
        ResourcesManager.ResetState(null, editorMode: false);
        ResourcesManager.Init();
        if (ResourcesManager.AssetPaths().Count == 0)
        {
            error = "no bundles under " + Application.streamingAssetsPath + " (build the bench project first)";
            return false;
        }
        // Set before the first scene load below, which goes by name: "Bootstrap" becomes
        // Assets/BundleAssets/Scenes/Bootstrap.scene. A missing asset gives null, and a broken
        // template is logged as an error, so the sink counts it, and gives null too.
        SceneManager.Resolver = name =>
        {
            try { return ResourcesManager.GetAsset<SceneAsset>($"Assets/BundleAssets/Scenes/{name}.scene")?.Build; }
            catch (TemplateException e)
            {
                Log.Error(e.Message);
                return null;
            }
        };
        // Seeded before the bootstrap scene loads, so that random draws made while loading already
        // follow the seed.
        GameRandom.InitState(seed);
        AdMediation.FillSeed = seed;
        SceneManager.LoadSceneImmediate("Bootstrap");
        var go = new GameObject("Pilot");
        // The pilot has to outlive scene changes, because the same one starts each run after the
        // return to the menu.
        Object.DontDestroyOnLoad(go);
        go.AddComponent<AutoPilot>();
        return true;
    }

    /// <summary>
    /// Null whenever the current procedure is not a battle, for example before the first run has
    /// begun.
    /// </summary>
    private static BattleProcedure? Procedure => ProcedureManager.Inst?.CurrentProcedure as BattleProcedure;

    /// <summary>
    /// Tells whether a climb is in progress with a living character. The null-forgiving marks hide
    /// that both out values can be null, so use them only when the result is true.
    /// </summary>
    private static bool Running(out BattleProcedure procedure, out CharacterController character)
    {
        procedure = Procedure!;
        character = procedure?.CharacterController!;
        return procedure != null && procedure.State == BattleProcedure.RunState.Running && Object.IsAlive(character);
    }

    /// <summary>Keeps the character in the climb: the revive's shield, and its thrust when the character drops
    /// to the bottom of the view or has not gained height for a while. Outside the timed part of a frame.</summary>
    private sealed class Keeper
    {
        private int _thrustLeft;
        /// <summary>
        /// The lowest float makes the first frame's height count as a new best, whatever it is.
        /// </summary>
        private float _best = float.MinValue;
        private int _sinceBest;
        /// <summary>
        /// The character whose damage event Rearm is attached to, or null when it is attached to
        /// none.
        /// </summary>
        private CharacterController? _armed;
        public int Rescues;

        // Runs after the character's own handler, which spends the shield: two hazards in one step are both taken.
        private void Rearm(DamageReceiver _)
        {
            if (_armed != null) _armed.shield = true;
        }

        /// <summary>
        /// Can be called repeatedly, since it forgets the character after unsubscribing. ClimbOnce
        /// calls it after the last frame so that a finished run's keeper stops renewing the shield.
        /// </summary>
        public void Detach()
        {
            if (_armed?.damageReceiver != null) _armed.damageReceiver.onReceiveDamage -= Rearm;
            _armed = null;
        }

        public void BeforeFrame(CharacterController c)
        {
            // Subscribes once per character object. If the game swaps the character, the handler
            // moves to the new one; without this test it would be added again on each frame.
            if (!ReferenceEquals(_armed, c))
            {
                Detach();
                _armed = c;
                if (c.damageReceiver != null) c.damageReceiver.onReceiveDamage += Rearm;
            }
            c.shield = true;
            float y = c.transform.position.Y;
            // Only a gain of more than half a unit counts, so bobbing in place does not reset the
            // stuck counter. With a best of 10, a height of 10.4 is no progress and 10.6 becomes
            // the new best.
            if (y > _best + 0.5f)
            {
                _best = y;
                _sinceBest = 0;
            }
            else _sinceBest++;
            // A rescue under way runs its full length before another can start. Thrust begins
            // before one frame and EndThrust comes 90 calls later, so 90 frames are played with
            // it.
            if (_thrustLeft > 0)
            {
                if (--_thrustLeft == 0) c.EndThrust();
                return;
            }
            // Rescues within 2 units of the view's lower edge (Y is the bottom of the view), or on
            // the 481st frame in a row without progress.
            if (y < BattleCamera.CameraViewSpace.Y + 2f || _sinceBest > StuckFrames)
            {
                c.Thrust();
                _thrustLeft = RescueFrames;
                // Gives the character another full 8 s before it can count as stuck again; the
                // best height is kept.
                _sinceBest = 0;
                Rescues++;
            }
        }
    }

    private static RunStats? ClimbOnce(Options o, int run)
    {
        // Plays up to 1,800 frames, 30 s of game time, while the pilot gets from the menu into a
        // run, and stops as soon as one is running.
        for (int i = 0; i < 60 * 30 && !Running(out _, out _); i++) Engine.Frame(FrameTime);
        if (!Running(out _, out _))
        {
            Console.Error.WriteLine($"climb: run {run} did not start within 30 s of play");
            return null;
        }
        // A new keeper for each run, so the best height of the previous climb does not make this
        // one look stuck.
        var keeper = new Keeper();
        var pilot = AutoPilot.Current!;
        // The pilot's own cost by the thread's CPU clock where there is one, like the frame's.
        if (ThreadClock.Available) pilot.costClock = ThreadClock.Nanoseconds;
        // Milliseconds per unit of the pilot's cost: nanoseconds with the thread clock, where
        // 250,000 becomes 0.25 ms, and Stopwatch ticks otherwise.
        double pilotUnitMs = ThreadClock.Available ? 1e-6 : 1000.0 / Stopwatch.Frequency;
        // With --thrust the pilot is switched off only now, because it was needed to start the
        // run. It is enabled again after the timed frames so that it can start the next one.
        if (!o.Pilot)
        {
            pilot.enabled = false;
            Procedure!.CharacterController!.Thrust();
        }
        // The same steps as a timed frame but without readings, so first-use costs met here stay
        // out of the figures.
        for (int i = 0; i < o.Warmup; i++)
        {
            if (!Running(out _, out var c)) return Lost(run, "the warm-up");
            keeper.BeforeFrame(c);
            Engine.Frame(FrameTime);
        }

        // Allocates the per-frame arrays before timing begins, so that storing a reading does not
        // have to.
        var stats = new RunStats(run, o.Frames, pilotUnitMs);
        var gen = LevelGenerator.instance;
        // With no background manager the array is empty and the loops over it do nothing.
        var backgrounds = BackGroundManager.instance?.generators ?? Array.Empty<BackGroundGenerator>();
        var bgTops = new LevelBlock?[backgrounds.Length];
        int errorsBefore = s_errors;
        float startY = Procedure!.CharacterController!.transform.position.Y;
        if (o.Sampler != null) o.Sampler.On = true;
        if (o.Jit != null) o.Jit.On = true;
        int revivedBefore = ObjectPool.Revived;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        for (int f = 0; f < o.Frames; f++)
        {
            if (!Running(out _, out var c)) return Lost(run, $"frame {f}");
            keeper.BeforeFrame(c);
            // Remembers the top block of the course and of each background before the frame; a
            // different object afterwards means that something was spawned.
            var top = gen?.highestBlock;
            for (int i = 0; i < backgrounds.Length; i++) bgTops[i] = backgrounds[i].highestBlock;

            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var j0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            if (o.Jit != null) o.Jit.Frame = f;
            long c0 = ThreadClock.Nanoseconds();
            // The wall clock is started last and stopped first, so its figure leaves out the cost
            // of the other readings. The CPU, compile and allocation readings enclose it in turn.
            long t0 = Stopwatch.GetTimestamp();
            Engine.Frame(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long c1 = ThreadClock.Nanoseconds();
            var j1 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long a1 = GC.GetAllocatedBytesForCurrentThread();

            bool bgSpawned = false;
            for (int i = 0; i < backgrounds.Length; i++) bgSpawned |= !ReferenceEquals(bgTops[i], backgrounds[i].highestBlock);
            var newTop = gen?.highestBlock;
            // The runtime's count for a generation includes collections of older ones, so
            // generation 1 is tested first. The result is 1 for a collection of generation 1 or
            // above, 0 for generation 0 alone and -1 for none.
            int collected = GC.CollectionCount(1) > g1 ? 1 : GC.CollectionCount(0) > g0 ? 0 : -1;
            // Stopwatch ticks, nanoseconds, bytes and TimeSpan ticks go in unconverted. The
            // pilot's cost is given as 0 when it is off, and the block name is null when the top
            // block did not change.
            stats.Record(f, t1 - t0, c1 - c0, a1 - a0, (j1 - j0).Ticks, o.Pilot ? pilot.LastUpdateCost : 0, c.transform.position.Y,
                ReferenceEquals(top, newTop) ? null : newTop?.gameObject.name, bgSpawned, collected);
        }
        if (o.Sampler != null) o.Sampler.On = false;
        if (o.Jit != null) o.Jit.On = false;
        pilot.enabled = true;
        keeper.Detach();
        // The counters run for the whole process, so the differences from the values taken before
        // the first timed frame belong to this run only.
        stats.Finish(GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2,
            Procedure!.CharacterController!.transform.position.Y - startY, keeper.Rescues, s_errors - errorsBefore,
            ObjectPool.Revived - revivedBefore);
        return stats;
    }

    /// <summary>
    /// Reports why a climb broke off and returns null, which lets ClimbOnce report and leave in one
    /// statement and makes Run stop.
    /// </summary>
    private static RunStats? Lost(int run, string when)
    {
        Console.Error.WriteLine($"climb: run {run} stopped running during {when} ({Procedure?.State.ToString() ?? "no battle"})");
        return null;
    }

    /// <summary>Back to a fresh menu, as the pilot's give-up does; the pilot then starts the next run.</summary>
    private static void EndRun()
    {
        Procedure?.BackMain();
        // Two seconds of play for the return to the menu. Should the next run not have started by
        // then, ClimbOnce goes on waiting for it.
        for (int i = 0; i < 120; i++) Engine.Frame(FrameTime);
    }

    /// <summary>
    /// Holds one run's readings in parallel arrays that share the frame number as index. The public
    /// figures are 0 until Finish has computed them.
    /// </summary>
    private sealed class RunStats(int run, int frames, double pilotUnitMs)
    {
        private readonly long[] _ticks = new long[frames];
        private readonly long[] _cpu = new long[frames];
        private readonly long[] _bytes = new long[frames];
        // Time the JIT spent compiling on the game thread during the frame (methods met for the first time).
        private readonly long[] _jit = new long[frames];
        // What the pilot's update took in the frame, in units of pilotUnitMs.
        private readonly long[] _pilot = new long[frames];
        private readonly float[] _height = new float[frames];
        private readonly string?[] _spawned = new string?[frames];
        private readonly bool[] _background = new bool[frames];
        // The youngest generation collected during the frame (-1: none).
        private readonly sbyte[] _collected = new sbyte[frames];
        private int _gen0, _gen1, _gen2, _rescues, _errors, _revived;
        private float _climbed;

        public int Run => run;
        public double Median, P99, P999, Worst, MeanBytes;
        public double CpuMedian, CpuP99, CpuP999, CpuWorst;
        public double PilotMedian, PilotP99, PilotWorst;
        public int PilotOver;
        public int Allocating;
        public int Gen0 => _gen0;
        public int Gen1 => _gen1;
        public int Gen2 => _gen2;

        /// <summary>
        /// Only stores into existing arrays, which keeps the bookkeeping between timed frames short
        /// and free of garbage. f must lie in 0 to frames - 1.
        /// </summary>
        public void Record(int f, long ticks, long cpuNs, long bytes, long jitTicks, long pilotTicks, float y, string? spawned, bool background, int collected)
        {
            _pilot[f] = pilotTicks;
            _jit[f] = jitTicks;
            _collected[f] = (sbyte)collected;
            _ticks[f] = ticks;
            _cpu[f] = cpuNs;
            _bytes[f] = bytes;
            _height[f] = y;
            _spawned[f] = spawned;
            _background[f] = background;
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        public void Finish(int gen0, int gen1, int gen2, float climbed, int rescues, int errors, int revived)
        {
            (_gen0, _gen1, _gen2, _climbed, _rescues, _errors, _revived) = (gen0, gen1, gen2, climbed, rescues, errors, revived);
            // Sorts a copy, because Describe looks frames up by their number in the original
            // order.
            var sorted = (long[])_ticks.Clone();
            Array.Sort(sorted);
            Median = Ms(sorted[sorted.Length / 2]);
            // The value at 99% of the sorted list: for 20,000 frames the median is index 10,000,
            // p99 index 19,800 and p99.9 index 19,980, which leaves 19 slower entries above it.
            P99 = Ms(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
            P999 = Ms(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.999))]);
            Worst = Ms(sorted[^1]);
            var cpu = (long[])_cpu.Clone();
            Array.Sort(cpu);
            (CpuMedian, CpuP99, CpuP999, CpuWorst) = (cpu[cpu.Length / 2] / 1e6, cpu[Math.Min(cpu.Length - 1, (int)(cpu.Length * 0.99))] / 1e6,
                cpu[Math.Min(cpu.Length - 1, (int)(cpu.Length * 0.999))] / 1e6, cpu[^1] / 1e6);
            var pilot = (long[])_pilot.Clone();
            Array.Sort(pilot);
            (PilotMedian, PilotP99, PilotWorst) = (pilot[pilot.Length / 2] * pilotUnitMs, pilot[Math.Min(pilot.Length - 1, (int)(pilot.Length * 0.99))] * pilotUnitMs, pilot[^1] * pilotUnitMs);
            // Counts the frames in which the pilot's update took more than 0.3 ms.
            PilotOver = _pilot.Count(t => t * pilotUnitMs > 0.3);
            MeanBytes = _bytes.Average();
            Allocating = _bytes.Count(b => b > 0);
        }

        private string Describe(int f)
        {
            var what = new List<string>();
            if (_spawned[f] != null) what.Add("block " + _spawned[f]);
            if (_background[f]) what.Add("background block");
            if (_collected[f] >= 0) what.Add($"gen{_collected[f]} collection");
            if (_pilot[f] > 0) what.Add(string.Create(CultureInfo.InvariantCulture, $"pilot {_pilot[f] * pilotUnitMs:0.000} ms"));
            // The compile time is in TimeSpan ticks, 10,000 to a millisecond, unlike the Stopwatch
            // ticks that Ms converts: 25,000 prints as 2.50 ms.
            if (_jit[f] > 0) what.Add(string.Create(CultureInfo.InvariantCulture, $"{_jit[f] / (double)TimeSpan.TicksPerMillisecond:0.00} ms compiling"));
            return string.Create(CultureInfo.InvariantCulture,
                $"frame {f,6}  {Ms(_ticks[f]),7:0.000} ms ({_cpu[f] / 1e6:0.000} ms CPU)  {_bytes[f],9:N0} B  at {_height[f],7:0.0}  {string.Join(", ", what)}");
        }

        public void Print(int show)
        {
            var inv = CultureInfo.InvariantCulture;
            int n = _ticks.Length;
            Console.WriteLine(string.Create(inv, $"run {run}: climbed {_climbed:0} units in {n} frames ({_rescues} thrusts to keep it climbing, {_errors} errors logged)"));
            Console.WriteLine(string.Create(inv, $"  frame time (wall): median {Median * 1000:0} µs, p99 {P99:0.000} ms, p99.9 {P999:0.000} ms, worst {Worst:0.000} ms"));
            if (ThreadClock.Available)
                Console.WriteLine(string.Create(inv, $"  frame time (thread CPU): median {CpuMedian * 1000:0} µs, p99 {CpuP99:0.000} ms, p99.9 {CpuP999:0.000} ms, worst {CpuWorst:0.000} ms"));
            if (ThreadClock.Available)
            {
                int compiling = _jit.Count(j => j > 0);
                // Subtracts within each frame before taking the maximum, so the winner may be
                // another frame than the worst one. A frame of 12 ms with 11 ms of compiling
                // counts as 1 and loses to a 3 ms frame that compiled nothing.
                double net = Enumerable.Range(0, n).Max(i => _cpu[i] / 1e6 - _jit[i] / (double)TimeSpan.TicksPerMillisecond);
                Console.WriteLine(string.Create(inv, $"  compiling: {compiling} frames compiled code ({_jit.Sum() / (double)TimeSpan.TicksPerMillisecond:0.0} ms in all); worst thread CPU less compile time {net:0.000} ms"));
            }
            // With the pilot off its recorded costs are 0, and the line is left out.
            if (PilotWorst > 0)
                Console.WriteLine(string.Create(inv, $"  the pilot's update ({(ThreadClock.Available ? "thread CPU" : "wall")}): median {PilotMedian * 1000:0} µs, p99 {PilotP99 * 1000:0} µs, worst {PilotWorst:0.000} ms; {PilotOver} frames over 0.3 ms"));
            // Whole-number division: 300 allocating frames in 20,000 print as 1 in 66. With none,
            // the test avoids a division by zero and prints 0.
            Console.WriteLine(string.Create(inv, $"  allocation: {MeanBytes:0} B per frame on average, {Allocating} frames allocated (1 in {(Allocating == 0 ? 0 : n / Allocating)}), most {_bytes.Max():N0} B"));
            Console.WriteLine(string.Create(inv, $"  collections: gen0 {_gen0}, gen1 {_gen1}, gen2 {_gen2}; {_revived} spawns served by pooled copies"));
            if (show == 0) return;
            Console.WriteLine("  slowest frames:");
            // Sorts frame numbers by their time rather than the times themselves, so that Describe
            // can find the other readings of each frame.
            foreach (int f in Enumerable.Range(0, n).OrderByDescending(i => _ticks[i]).Take(show)) Console.WriteLine("    " + Describe(f));
            if (ThreadClock.Available)
            {
                Console.WriteLine("  frames that used the most CPU:");
                foreach (int f in Enumerable.Range(0, n).OrderByDescending(i => _cpu[i]).Take(show)) Console.WriteLine("    " + Describe(f));
            }
            // Filters before taking the top, so the list holds only frames that allocated, and its
            // heading is dropped when there are none.
            var allocating = Enumerable.Range(0, n).Where(i => _bytes[i] > 0).OrderByDescending(i => _bytes[i]).Take(show).ToList();
            if (allocating.Count == 0) return;
            Console.WriteLine("  most allocating frames:");
            foreach (int f in allocating) Console.WriteLine("    " + Describe(f));
        }

        public static void PrintSummary(List<RunStats> runs)
        {
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine("summary (run: wall median µs, p99, p99.9, worst ms | thread CPU median µs, p99, p99.9, worst ms | B/frame, allocating frames, gen0/1/2 | pilot median µs, worst ms):");
            foreach (var s in runs)
                Console.WriteLine(string.Create(inv, $"  {s.Run}: {s.Median * 1000:0}  {s.P99:0.000}  {s.P999:0.000}  {s.Worst:0.000} | {s.CpuMedian * 1000:0}  {s.CpuP99:0.000}  {s.CpuP999:0.000}  {s.CpuWorst:0.000} | {s.MeanBytes:0}  {s.Allocating}  {s.Gen0}/{s.Gen1}/{s.Gen2} | {s.PilotMedian * 1000:0}  {s.PilotWorst:0.000}"));
        }
    }
}
