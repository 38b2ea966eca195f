/*
 * Adds nothing to BaseModel; it fills LocalicationController's model type argument.
 */
namespace UI;

public sealed class LocalicationModel : BaseModel
{
}
