using System.Diagnostics.Tracing;
using System.Globalization;

namespace Updraft.Bench.Level;

/// <summary>Lists the methods the JIT compiled for the first time (quick, fully optimised, or an on-stack
/// replacement of a running loop) while <see cref="On"/> is set: what a climb still meets after loading.
/// The background thread's later optimised copies (tiers 1 and the instrumented ones) are left out.</summary>
internal sealed class JitSampler : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly List<string> _methods = new();
    private readonly object _lock = new();

    public volatile bool On;

    /// <summary>The timed frame now playing. Runtime events reach a listener some 20 - 30 frames late, so a
    /// listing's frame is an upper bound for the frame that compiled it.</summary>
    public volatile int Frame;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload == null) return;
        var names = e.PayloadNames!;
        int nsAt = names.IndexOf("MethodNamespace"), nameAt = names.IndexOf("MethodName"), flagsAt = names.IndexOf("MethodFlags");
        if (nsAt < 0 || nameAt < 0 || flagsAt < 0) return;
        // The optimisation tier sits in bits 7-9 of the flags.
        string? tier = ((Convert.ToInt32(e.Payload[flagsAt], CultureInfo.InvariantCulture) >> 7) & 0x7) switch
        {
            1 => "minimal",
            2 => "optimised",
            3 => "quick",
            5 => "loop replacement",
            _ => null,
        };
        if (tier == null) return;
        lock (_lock) _methods.Add(string.Create(CultureInfo.InvariantCulture, $"seen at frame {Frame}, thread {e.OSThreadId}: {e.Payload[nsAt]}.{e.Payload[nameAt]} ({tier})"));
    }

    public void Print(int top)
    {
        lock (_lock)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  methods compiled for the first time during the run: {_methods.Count}"));
            foreach (var m in _methods.Take(top)) Console.WriteLine("    " + m);
            _methods.Clear();
        }
    }
}
