namespace Updraft.Platform.Core;

/// <summary>A copy of a list to walk while callbacks change the list, in an array kept for the next walk
/// instead of a new one: spawning and destroying trees every few frames must not feed the collector. The
/// arrays are this thread's own (the shared array pool trims itself after collections, and would then
/// allocate again in a later frame).</summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    [ThreadStatic] private static Stack<T[]>? t_free;

    private readonly T[] _items;
    public readonly int Count;

    public Snapshot(List<T> source)
    {
        Count = source.Count;
        _items = Count == 0 ? Array.Empty<T>() : Rent(Count);
        source.CopyTo(_items);
    }

    public T this[int i] => _items[i];

    private static T[] Rent(int n)
    {
        var free = t_free ??= new Stack<T[]>();
        // Walks nest (a tree inside a tree): the top array is the most recently returned, usually big enough.
        if (free.Count > 0 && free.Peek().Length >= n) return free.Pop();
        return new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n))];
    }

    public void Dispose()
    {
        if (Count == 0) return;
        // Cleared so the kept array holds no objects alive.
        Array.Clear(_items, 0, Count);
        (t_free ??= new Stack<T[]>()).Push(_items);
    }
}
