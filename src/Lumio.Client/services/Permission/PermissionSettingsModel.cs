/*
 * Adds no state to BaseModel; it serves as a distinct model type.
 */
namespace UI;

public sealed class PermissionSettingsModel : BaseModel
{
}
