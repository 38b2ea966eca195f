using Lumio.Engine.Hosting;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Components that are currently enabled, for the renderer to walk. Belongs to one engine host:
/// each host (a new one, the next test, one side by side) has its own set.
/// </summary>
internal sealed class EnabledSet<T> where T : class
{
    private readonly ContextLocal<List<T>> _items = new(typeof(T).Name, () => []);

    public IReadOnlyList<T> Items => _items.Value;

    public void Add(T item) => _items.Value.Add(item);

    public void Remove(T item) => _items.Value.Remove(item);
}
