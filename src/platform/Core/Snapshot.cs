using System.Buffers;

namespace Updraft.Platform.Core;

/// <summary>A copy of a list to walk while callbacks change the list, in a rented array instead of a new
/// one: spawning and destroying trees every few frames must not feed the collector.</summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;
    public readonly int Count;

    public Snapshot(List<T> source)
    {
        Count = source.Count;
        _items = Count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(Count);
        source.CopyTo(_items);
    }

    public T this[int i] => _items[i];

    public void Dispose()
    {
        if (Count == 0) return;
        // Cleared so the pool holds no objects alive.
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
