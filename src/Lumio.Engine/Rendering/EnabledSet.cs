namespace Lumio.Engine.Rendering;

/// <summary>
/// Components that are currently enabled, for the renderer to walk. Belongs to one engine run:
/// a fresh runtime (a new host, the next test) starts with an empty set.
/// </summary>
internal sealed class EnabledSet<T> where T : class
{
    private readonly List<T> _items = [];
    private RuntimeScope _scope;

    public IReadOnlyList<T> Items => Current;

    public void Add(T item) => Current.Add(item);

    public void Remove(T item) => Current.Remove(item);

    private List<T> Current
    {
        get
        {
            if (_scope.IsNewRun())
                _items.Clear();
            return _items;
        }
    }
}
