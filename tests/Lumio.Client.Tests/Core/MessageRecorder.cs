using Lumio.Client;
using Msg;

namespace Lumio.Client.Tests.Core;

/// <summary>
/// Records bus messages of the types asked for, in order, as "Type" or "Type:text", and takes its listeners off the
/// bus when disposed.
/// </summary>
public sealed class MessageRecorder : IDisposable
{
    private readonly List<(MsgType Type, EventListenerDeletate Listener)> mListeners = [];

    /// <summary>Messages seen, in order, as "Type" or "Type:text".</summary>
    public List<string> Seen { get; } = [];

    /// <summary>Records each <paramref name="type"/> message; a detail of null leaves that message out.</summary>
    public void Record(MsgType type, Func<MsgParam, string?>? detail = null) => Listen(type, p =>
    {
        if (detail is null)
            Seen.Add(type.ToString());
        else if (detail(p) is { } text)
            Seen.Add(type + ":" + text);
    });

    /// <summary>Hands each <paramref name="type"/> message to <paramref name="listener"/> until disposed.</summary>
    public void Listen(MsgType type, EventListenerDeletate listener)
    {
        mListeners.Add((type, listener));
        LuTools.RegistListener(type, listener);
    }

    public void Dispose()
    {
        foreach (var (type, listener) in mListeners)
            LuTools.UnRegistListener(type, listener);
        mListeners.Clear();
    }
}
