namespace Quillomar.Engine.Storage;

/// <summary>
/// A scope of writes committed together (see <see cref="KeyValueStore.BeginTransaction"/>):
/// <code>
/// using (var tx = store.BeginTransaction())
/// {
///     store.SetInt("currentLevel", 8);
///     store.AddInt("coins", 12);
///     tx.Commit();
/// }
/// </code>
/// </summary>
public sealed class StoreTransaction : IDisposable
{
    private readonly KeyValueStore _store;
    private readonly bool _outer;
    private bool _ended;

    internal StoreTransaction(KeyValueStore store, bool outer)
    {
        _store = store;
        _outer = outer;
    }

    /// <summary>True for the outermost scope, whose commit writes the batch; an inner one only joins it.</summary>
    public bool IsOuter => _outer;

    /// <summary>Ends the scope as done. For the outermost scope the batch is written now, all or nothing;
    /// throws <see cref="StoreException"/> when it could not be.</summary>
    public void Commit()
    {
        if (_ended) throw new InvalidOperationException("this transaction has already ended");
        _ended = true;
        _store.EndScope(_outer, commit: true);
    }

    /// <summary>Without a commit first, the whole batch (the outer one too) is dropped.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        _store.EndScope(_outer, commit: false);
    }
}
