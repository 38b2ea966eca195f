/*
 * Names the kinds of screen, with None as the default value.
 */
namespace UI;

public enum ScreenType
{
    None = 0,
    Room = 1,
    Login = 2,
    Lobby = 3,
}
