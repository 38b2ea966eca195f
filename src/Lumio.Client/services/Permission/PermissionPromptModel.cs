/*
 * Adds no data; it fills the prompt controller's model type parameter.
 */
namespace UI;

public sealed class PermissionPromptModel : BaseModel
{
}
