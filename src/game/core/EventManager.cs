using System.Buffers;
using System.Globalization;
using Updraft.Platform.Core;

namespace Updraft.Game.Core;

/// <summary>Process-wide publish/subscribe bus keyed by event name. Callbacks are checked against the raised
/// values at raise time; a mismatch or a failing callback is logged and the raise goes on.</summary>
public sealed class EventManager : TSingleton<EventManager>
{
    private const string ErrorFormat = "Event<{0}> Error!, {1}";

    private readonly Dictionary<string, List<EventData>> _events = new(StringComparer.Ordinal);

    /// <summary>Whether any subscription exists under the name.</summary>
    public static bool HasEvent(string name) => Inst._events.ContainsKey(name);

    /// <summary>Number of subscriptions under the name.</summary>
    public static int CountOf(string name) => Inst._events.TryGetValue(name, out var l) ? l.Count : 0;

    public static void Init()
    {
        CallEvent(EventName.OnEventManagerInit);
        RemoveEvent((object)Inst);
    }

    public static EventData AddEvent(EventData eventData)
    {
        var events = Inst._events;
        if (!events.TryGetValue(eventData.Name, out var list))
        {
            list = new List<EventData>();
            events.Add(eventData.Name, list);
        }
        list.Add(eventData);
        return eventData;
    }

    public static EventData AddEvent(string name, Action callback)
        => AddEvent(new EventData(name, callback.Target, args =>
        {
            Expect(args, 0, callback);
            callback();
        }));

    /// <summary><paramref name="invokeMaxCount"/> is accepted for callers that pass it; subscriptions never expire.</summary>
    public static EventData AddEvent<T>(string name, Action<T> callback, int invokeMaxCount = -1)
        => AddEvent(new EventData(name, callback.Target, args =>
        {
            Expect(args, 1, callback);
            callback(Arg<T>(args, 0, callback));
        }, callback));

    public static EventData AddEvent<T1, T2>(string name, Action<T1, T2> callback)
        => AddEvent(new EventData(name, callback.Target, args =>
        {
            Expect(args, 2, callback);
            callback(Arg<T1>(args, 0, callback), Arg<T2>(args, 1, callback));
        }, callback));

    public static EventData AddEvent<T1, T2, T3>(string name, Action<T1, T2, T3> callback)
        => AddEvent(new EventData(name, callback.Target, args =>
        {
            Expect(args, 3, callback);
            callback(Arg<T1>(args, 0, callback), Arg<T2>(args, 1, callback), Arg<T3>(args, 2, callback));
        }));

    public static EventData AddEvent<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> callback)
        => AddEvent(new EventData(name, callback.Target, args =>
        {
            Expect(args, 4, callback);
            callback(Arg<T1>(args, 0, callback), Arg<T2>(args, 1, callback), Arg<T3>(args, 2, callback),
                Arg<T4>(args, 3, callback));
        }));

    public static EventData AddEvent<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> callback)
        => AddEvent(new EventData(name, callback.Target, args =>
        {
            Expect(args, 5, callback);
            callback(Arg<T1>(args, 0, callback), Arg<T2>(args, 1, callback), Arg<T3>(args, 2, callback),
                Arg<T4>(args, 3, callback), Arg<T5>(args, 4, callback));
        }));

    public static EventData AddEvent<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> callback)
        => AddEvent(new EventData(name, callback.Target, args =>
        {
            Expect(args, 6, callback);
            callback(Arg<T1>(args, 0, callback), Arg<T2>(args, 1, callback), Arg<T3>(args, 2, callback),
                Arg<T4>(args, 3, callback), Arg<T5>(args, 4, callback), Arg<T6>(args, 5, callback));
        }));

    /// <summary>Removes one subscription. A null argument (the literal picks this overload) means the
    /// subscriptions that belong to no object, as in the owner form.</summary>
    public static void RemoveEvent(EventData? eventData)
    {
        if (eventData is null)
        {
            RemoveEvent((object?)null);
            return;
        }
        var events = Inst._events;
        if (!events.TryGetValue(eventData.Name, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], eventData)) continue;
            list.RemoveAt(i);
            break;
        }
        if (list.Count == 0) events.Remove(eventData.Name);
    }

    /// <summary>Removes every subscription owned by <paramref name="target"/> (by identity); null removes
    /// the subscriptions that belong to no object.</summary>
    public static void RemoveEvent(object? target)
    {
        List<EventData>? found = null;
        foreach (var list in Inst._events.Values)
            foreach (var e in list)
                if (ReferenceEquals(e.MethodTarget, target)) (found ??= new List<EventData>()).Add(e);
        if (found == null) return;
        foreach (var e in found) RemoveEvent(e);
    }

    public static void CallEvent(string name, params object?[]? args)
    {
        var copy = Snapshot(name, out int n);
        if (copy == null) return;
        args ??= Array.Empty<object?>();
        try
        {
            for (int i = 0; i < n; i++) Invoke(copy[i], args);
        }
        finally { Release(copy, n); }
    }

    /// <summary>Raises with one value: a subscriber of that type gets it as it is (a value type is not boxed,
    /// nothing is allocated); any other is called and checked as by the general form.</summary>
    public static void CallEvent<T>(string name, T arg)
    {
        var copy = Snapshot(name, out int n);
        if (copy == null) return;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = copy[i];
                if (e.Callback is not Action<T> typed) Invoke(e, new object?[] { arg });
                else
                {
                    try { typed(arg); }
                    catch (Exception ex) { Failed(e, ex); }
                }
            }
        }
        finally { Release(copy, n); }
    }

    /// <summary>Raises with two values, as the one-value form does.</summary>
    public static void CallEvent<T1, T2>(string name, T1 arg1, T2 arg2)
    {
        var copy = Snapshot(name, out int n);
        if (copy == null) return;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = copy[i];
                if (e.Callback is not Action<T1, T2> typed) Invoke(e, new object?[] { arg1, arg2 });
                else
                {
                    try { typed(arg1, arg2); }
                    catch (Exception ex) { Failed(e, ex); }
                }
            }
        }
        finally { Release(copy, n); }
    }

    // Dispatch goes over a snapshot so callbacks may subscribe or unsubscribe while the raise runs.
    private static EventData[]? Snapshot(string name, out int n)
    {
        n = 0;
        if (!Inst._events.TryGetValue(name, out var list)) return null;
        n = list.Count;
        var copy = ArrayPool<EventData>.Shared.Rent(n);
        list.CopyTo(copy, 0);
        return copy;
    }

    private static void Release(EventData[] copy, int n)
    {
        Array.Clear(copy, 0, n);
        ArrayPool<EventData>.Shared.Return(copy);
    }

    private static void Invoke(EventData e, object?[] args)
    {
        try { e.MethodInfo(args); }
        catch (Exception ex) { Failed(e, ex); }
    }

    private static void Failed(EventData e, Exception ex) => Log.Error(string.Format(CultureInfo.InvariantCulture, ErrorFormat, e.Name, ex));

    private static void Expect(object?[] args, int count, Delegate callback)
    {
        if (args.Length != count) throw Mismatch(args, callback);
    }

    private static T Arg<T>(object?[] args, int index, Delegate callback)
    {
        var v = args[index];
        if (v is T t) return t;
        if (v == null && default(T) == null) return default!;
        throw Mismatch(args, callback);
    }

    private static ArgumentException Mismatch(object?[] args, Delegate callback)
    {
        var wanted = string.Join(", ", callback.Method.GetParameters().Select(p => p.ParameterType.Name));
        var given = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
        return new ArgumentException($"Arguments ({given}) do not match the parameters ({wanted}) of {callback.Method.DeclaringType?.Name}.{callback.Method.Name}");
    }
}
