using Lumio.Engine.Hosting;
using Lumio.RoomNet.Client;

namespace LuNet;

/// <summary>
/// The update side of the connection: the store page the version gate sends an outdated client to. The gate
/// itself runs with the title data, and its pass (<c>MinVersionPassed</c>) starts the connection.
/// </summary>
public sealed class NetUpdate(RoomClient client) : NetListener(client)
{
    /// <summary>The client's download page (a setting).</summary>
    public string mAppStoreUrl = "https://lumio.app/download";

    public void OpenAppStore() => App.OpenUrl(mAppStoreUrl);
}
