/*
 * Builds the host, message bus and resource manager that the resource benchmarks run on, and loads
 * one template by path. The host comes first, as a field initialiser; the constructor then resets
 * the module instances before it initialises new ones.
 */
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Msg;
using Res;

namespace Lumio.Bench.Core;

/// <summary>A headless engine with the bus and the resource manager, and one registered template.</summary>
internal sealed class ResBenchWorld : IDisposable
{
    public const string PATH = "Bench/Cube";

    private readonly HeadlessHost mHost = new(new HeadlessHostOptions { FailOnErrorLog = false });

    public ResBenchWorld()
    {
        ModuleInstances.ResetAll();
        new MsgMgr().Init("Msg.MsgMgr");
        Res = new ResMgr();
        Res.Init("Res.ResMgr");
        Resources.RegisterTemplate(PATH, () => new GameObject("Cube"));
        // Must follow the registration of the path.
        Template = (GameObject)Res.LoadRes(PATH)!;
    }

    public ResMgr Res { get; }

    public GameObject Template { get; }

    public void Dispose() => mHost.Dispose();
}
