/*
 * Adds no state; it fills the model type ChatInputController must name for its base class.
 */
namespace UI;

public sealed class ChatInputModel : BaseModel
{
}
