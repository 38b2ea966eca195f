/*
 * Gives the name dialog its model type; it adds no state.
 */
namespace UI;

public sealed class NameSettingModel : BaseModel
{
}
