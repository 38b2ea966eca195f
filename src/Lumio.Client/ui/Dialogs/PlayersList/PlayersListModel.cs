/*
 * Remembers which tab is chosen, starting with the room's players.
 */
namespace UI;

public sealed class PlayersListModel : BaseModel
{
    public enum PlayersType
    {
        RoomPlayers = 0,
        Friends = 1,
    }

    public PlayersType mPlayersType = PlayersType.RoomPlayers;
}
