namespace Lumio.Client;

/// <summary>
/// Knows every module singleton slot, so a fresh root (a new run in the same process, such as a
/// test) does not start with the modules of an earlier one.
/// </summary>
internal static class ModuleInstances
{
    private static readonly List<Action> sResets = [];

    public static void Track(Action reset)
    {
        lock (sResets)
            sResets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (sResets)
            resets = [.. sResets];
        foreach (var reset in resets)
            reset();
    }
}
