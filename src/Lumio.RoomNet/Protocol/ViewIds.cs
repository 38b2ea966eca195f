namespace Lumio.RoomNet.Protocol;

/// <summary>Each actor owns a block of view ids, so a client can name a new object before the server has seen it.</summary>
public static class ViewIds
{
    public const int PerActor = 1000;

    public static int Owner(int viewId) => viewId / PerActor;

    public static bool BelongsTo(int viewId, int actorNumber) =>
        viewId > 0 && Owner(viewId) == actorNumber && viewId % PerActor != 0;
}
