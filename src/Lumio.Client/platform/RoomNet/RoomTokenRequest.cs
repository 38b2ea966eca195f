using Lumio.Client;
using Platform.Backend;

namespace Platform.RoomNet;

/// <summary>
/// One request for a room token from the back-end, which the room server checks at every connect. Tokens expire,
/// so each connection and reconnection asks for a fresh one; a routine waits on <see cref="mDone"/>.
/// </summary>
public sealed class RoomTokenRequest
{
    public bool mDone;
    public string? mToken;
    public BackendError? mError;

    public static RoomTokenRequest Start()
    {
        var request = new RoomTokenRequest();
        BackendService.Request((client, ct) => client.GetRoomTokenAsync(ct), result =>
        {
            request.mToken = result.Token;
            request.mDone = true;
        }, error =>
        {
            request.mError = error;
            request.mDone = true;
            LuLogger.LogWarning("RoomTokenRequest:" + error.GenerateErrorReport());
        });
        return request;
    }
}
