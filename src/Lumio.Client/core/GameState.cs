/*
 * Client states, whose numbers travel as integers in message records.
 */
namespace Lumio.Client;

public enum GameState
{
    Update = 0,
    Login = 1,
    Lobby = 2,
    Room = 3,
}
