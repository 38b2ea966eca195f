using System.Reflection;
using Lumio.Engine.Objects;
using NetPlayer = Lumio.RoomNet.Client.Player;
using LuPlayer;

namespace Lumio.Client.Tests.RoomScreens;

/// <summary>Player records of other participants, as a room would bind them, without a room.</summary>
internal static class Participants
{
    private static readonly ConstructorInfo PLAYER = typeof(NetPlayer).GetConstructor(
        BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int), typeof(string), typeof(bool)])!;

    private static int sActor = 10;

    public static PlayerInfo Remote(string userId)
    {
        var player = (NetPlayer)PLAYER.Invoke([sActor++, userId, false]);
        var record = new GameObject("Record").AddComponent<PlayerInfo>();
        record.Init(player);
        // a record bound in the lobby counts as the user's own; these stand for others in a room
        record.mPlayerType = PlayerType.RemotePlayer;
        record.GameObject.Name = PlayerType.RemotePlayer + "_" + userId;
        return record;
    }

    public static void Say(PlayerInfo record, string text) =>
        record.mNetPlayer!.CustomProperties[PlayerInfo.GetKey(PlayerCustomProperty.ChatMessage)] = text;
}
