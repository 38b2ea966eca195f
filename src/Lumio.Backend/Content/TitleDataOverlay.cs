namespace Lumio.Backend.Content;

/// <summary>
/// Title-data values this process knows better than the stored content: the embedded room server's
/// address and the ports it really bound (port 0 picks free ones). Every title sees them.
/// </summary>
public sealed class TitleDataOverlay
{
    public const string MasterServerIp = "MasterServerIP", MasterServerPortUdp = "MasterServerPortUDP", MasterServerPortTcp = "MasterServerPortTCP";

    private volatile IReadOnlyDictionary<string, string> _values = new Dictionary<string, string>();

    public void Set(IReadOnlyDictionary<string, string> values) => _values = new Dictionary<string, string>(values);

    public IReadOnlyDictionary<string, string> Apply(IReadOnlyDictionary<string, string> stored)
    {
        var values = _values;
        if (values.Count == 0 || stored.Count == 0)
            return stored;
        var merged = new Dictionary<string, string>(stored);
        foreach (var (key, value) in values)
            merged[key] = value;
        return merged;
    }
}
