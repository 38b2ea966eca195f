using UI;

namespace Lumio.Client.Tests.UIModule;

/// <summary>A network module stand-in whose connection state the test sets.</summary>
internal sealed class ProbeNet : BaseModule<ProbeNet>, INetConnectState
{
    public const string NAME = "Probe.ProbeNet";

    public static bool sConnected;

    public static void Register() => ClassRegistry.Register(NAME, () => new ProbeNet());

    public bool IsConnectFinished() => sConnected;
}
