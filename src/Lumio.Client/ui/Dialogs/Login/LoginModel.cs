/*
 * Gives the login dialog its model type; it adds no state.
 */
namespace UI;

public sealed class LoginModel : BaseModel
{
}
