/*
 * Gives the message box its model type; it adds no state.
 */
namespace UI;

public sealed class MessageBoxModel : BaseModel
{
}
