/*
 * Raises an event without a value by running the template's calls first and then the listeners
 * added in code. On first use Bind turns each UIEventCall into a delegate, with the method looked
 * up by UIEventBinder, and Invoke reuses those delegates from _bound. RemoveAllListeners clears
 * only the listeners added in code, so ListenerCount can stay above zero after it.
 */
using System.Reflection;
using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

/// <summary>An event without a value (a button's click): listeners added in code plus calls written in
/// the template. Template calls are bound once, on first use. In a template:
/// <c>"onClick": {"calls": [{"target": {"ref": "", "component": "GameOverPanel"}, "method": "OnBackBtnClick"}]}</c>.</summary>
[Serializable]
public class UIEvent
{
    public List<UIEventCall> calls = new();

    [NonSerialized] private List<Action>? _listeners;
    [NonSerialized] private Action?[]? _bound;

    public void AddListener(Action listener) => (_listeners ??= new List<Action>()).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();
    public int ListenerCount => (_listeners?.Count ?? 0) + calls.Count;

    public void Invoke()
    {
        if (calls.Count > 0)
        {
            // Only a change in the number of calls triggers a new binding; editing an entry in
            // place keeps its earlier delegate.
            if (_bound == null || _bound.Length != calls.Count) Bind();
            for (int i = 0; i < _bound!.Length; i++) _bound[i]?.Invoke();
        }
        if (_listeners == null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }

    private void Bind()
    {
        _bound = new Action?[calls.Count];
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            var target = call.target;
            var m = target == null ? null : UIEventBinder.Find(target.GetType(), call.method, null);
            if (target == null || m == null)
            {
                Log.Error($"UI event call '{call.method}' has no matching public method on {target?.GetType().Name ?? "a missing target"}");
                // The slot stays null but still counts towards the length, so Invoke skips it and
                // doesn't bind and log again each time.
                continue;
            }
            var p = m.GetParameters();
            _bound[i] = () =>
            {
                // The delegate outlives the binding, and its target may have been destroyed since.
                if (!Core.Object.IsAlive(target)) return;
                try { m.Invoke(target, p.Length == 0 ? null : new object?[p.Length]); }
                catch (TargetInvocationException e) { Log.Error($"UI event call '{call.method}' failed: {e.InnerException}"); }
            };
        }
    }
}
