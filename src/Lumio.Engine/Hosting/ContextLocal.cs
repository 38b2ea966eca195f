namespace Lumio.Engine.Hosting;

/// <summary>
/// A static that belongs to the current engine host: each <see cref="EngineContext"/> gets its own
/// value, made on first use and dropped (disposed, if it is <see cref="IDisposable"/>) with the
/// context. Used where no host runs, it throws naming <c>owner</c>.
/// </summary>
public sealed class ContextLocal<T>(string owner, Func<T> create) where T : class
{
    // The last context asked and its value, swapped as one reference so threads never see them apart.
    private Entry? _last;

    public T Value
    {
        get
        {
            var context = EngineContext.Require(owner);
            var last = _last;
            if (last is not null && ReferenceEquals(last.Context, context))
                return last.Value;
            var value = context.GetOrAdd(this, create);
            _last = new Entry(context, value);
            return value;
        }
    }

    private sealed record Entry(EngineContext Context, T Value);
}
