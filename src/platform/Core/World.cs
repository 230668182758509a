using Updraft.Platform.Physics;
using Updraft.Platform.Tweening;
using InputFeed = Updraft.Platform.Input.InputFeed;

namespace Updraft.Platform.Core;

/// <summary>One running engine: clocks, input, objects and scenes, routines, physics and tweens, built
/// together in the constructor. <see cref="Frame"/> runs them in the fixed frame order. The static entry
/// points (<see cref="Time"/>, <see cref="Physics2D"/>, <see cref="TweenManager"/>, <see cref="SceneManager"/>,
/// <c>Input</c>, <see cref="Engine"/>) read and write the <see cref="Current"/> world.</summary>
public sealed class World
{
    // The current world follows the async flow that made it current (so parallel test classes each see
    // their own); a thread-static mirror kept in step by the flow's change notifications makes reading it cheap.
    private static readonly AsyncLocal<World?> s_current = new(static e => t_current = e.CurrentValue);
    [ThreadStatic] private static World? t_current;
    private static World? s_process;
    private static readonly object s_processLock = new();

    /// <summary>The world of this flow of execution. Code that never made one (tools, a first static call)
    /// shares one process-wide world.</summary>
    public static World Current
    {
        get => t_current ?? s_current.Value ?? Process;
        set => s_current.Value = value;
    }

    private static World Process
    {
        get
        {
            if (s_process != null) return s_process;
            lock (s_processLock) return s_process ??= new World();
        }
    }

    // The parts, in the order a frame uses them.
    public InputFeed Input { get; }
    internal Time.State Clock { get; }
    internal Engine.State Objects { get; }
    internal SceneManager.State Scenes { get; }
    public RoutineScheduler Routines { get; }
    internal TweenManager.State Tweens { get; }
    internal Physics2D.State Physics { get; }

    public World()
    {
        Input = new InputFeed();
        Clock = new Time.State();
        Objects = new Engine.State();
        Scenes = new SceneManager.State();
        Routines = new RoutineScheduler();
        Tweens = new TweenManager.State();
        Physics = new Physics2D.State();
    }

    // Per-world state of the other subsystems and of the game (its singletons hang here), one slot per type.
    private object?[] _locals = new object?[64];
    private static int s_localTypes;

    private static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_localTypes) - 1;
    }

    /// <summary>This world's instance of <typeparamref name="T"/>, made on first use: where a subsystem or the
    /// game keeps what would otherwise be static (for example <c>GameManager.Inst</c>).</summary>
    public T Local<T>() where T : class, new()
    {
        int i = LocalSlot<T>.Index;
        var a = _locals;
        if ((uint)i < (uint)a.Length && a[i] is T t) return t;
        return MakeLocal<T>(i);
    }

    private T MakeLocal<T>(int i) where T : class, new()
    {
        if (i >= _locals.Length) Array.Resize(ref _locals, Math.Max(i + 1, _locals.Length * 2));
        var t = new T();
        _locals[i] = t;
        return t;
    }

    /// <summary>Makes a new world current for this flow of execution and returns it.</summary>
    public static World Begin()
    {
        var w = new World();
        Current = w;
        return w;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time:
    /// physics steps (per-step callbacks, world step, contact callbacks) → start → per-frame → routines →
    /// tweens → audio → post-frame → render → end of frame (destructions, then scene-load completions).</summary>
    public void Frame(float realDelta)
    {
        if (!ReferenceEquals(t_current ?? s_current.Value, this)) Current = this;
        Input.Commit();
        if (Engine.FrameTap != null) realDelta = Engine.FrameTap.OnFrame(realDelta);
        Time.BeginFrame(realDelta);
        Objects.fixedStepsThisFrame = 0;
        while (Time.TakeFixedStep(out float step))
        {
            Engine.RunFixedUpdates();
            Physics2D.StepWorld(step);
            Engine.RaisePhysicsStep(step);
            Time.EndFixedStep(step);
            Objects.fixedStepsThisFrame++;
        }
        Engine.RunStarts();
        Engine.RunUpdates();
        Routines.Tick();
        TweenManager.Step();
        Audio.AudioDevice.Step();
        Engine.RunLateUpdates();
        Engine.RaiseRenderStep();
        Engine.EndOfFrame();
    }
}
