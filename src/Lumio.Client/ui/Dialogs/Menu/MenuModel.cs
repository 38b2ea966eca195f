/*
 * Gives the menu its model type; it adds no state.
 */
namespace UI;

public sealed class MenuModel : BaseModel
{
}
