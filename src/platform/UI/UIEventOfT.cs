/*
 * Raises an event that carries a value: template calls run first, then the listeners added in
 * code, both in list order. Bind resolves each template call through UIEventBinder into an Action
 * that either passes the value on or drops it, and _bound keeps these for later invocations.
 */
using System.Reflection;
using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

/// <summary>An event with a value (a slider's value, a toggle's state).</summary>
[Serializable]
public class UIEvent<T>
{
    public List<UIEventCall> calls = new();

    [NonSerialized] private List<Action<T>>? _listeners;
    [NonSerialized] private Action<T>?[]? _bound;

    public void AddListener(Action<T> listener) => (_listeners ??= new List<Action<T>>()).Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();
    public int ListenerCount => (_listeners?.Count ?? 0) + calls.Count;

    public void Invoke(T value)
    {
        if (calls.Count > 0)
        {
            if (_bound == null || _bound.Length != calls.Count) Bind();
            for (int i = 0; i < _bound!.Length; i++) _bound[i]?.Invoke(value);
        }
        if (_listeners == null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            // Each listener has its own try, so one that throws is logged and the next still runs.
            try { _listeners[i](value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }

    private void Bind()
    {
        _bound = new Action<T>?[calls.Count];
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            var target = call.target;
            // Find prefers an overload taking exactly T and falls back to one without parameters,
            // so both "void F(bool)" and "void F()" can serve a UIEvent of bool.
            var m = target == null ? null : UIEventBinder.Find(target.GetType(), call.method, typeof(T));
            if (target == null || m == null)
            {
                Log.Error($"UI event call '{call.method}' has no matching public method on {target?.GetType().Name ?? "a missing target"}");
                continue;
            }
            bool withValue = m.GetParameters().Length == 1;
            _bound[i] = v =>
            {
                if (!Core.Object.IsAlive(target)) return;
                // Reflection wraps what the method throws, so the inner exception is the one worth
                // logging.
                try { m.Invoke(target, withValue ? new object?[] { v } : null); }
                catch (TargetInvocationException e) { Log.Error($"UI event call '{call.method}' failed: {e.InnerException}"); }
            };
        }
    }
}
