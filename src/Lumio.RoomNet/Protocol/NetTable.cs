namespace Lumio.RoomNet.Protocol;

/// <summary>A string-keyed table of typed values (custom properties, event content). A null value removes the key when merged.</summary>
public sealed class NetTable : Dictionary<string, object?>
{
    public NetTable() : base(StringComparer.Ordinal) { }

    public NetTable(IDictionary<string, object?> source) : base(source, StringComparer.Ordinal) { }

    /// <summary>Copies the entries of <paramref name="changes"/> in; null values delete their key.</summary>
    public void Merge(NetTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
                Remove(key);
            else
                this[key] = value;
        }
    }
}
