/*
 * Adds no state; it fills the model slot of RoomMenuController's base.
 */
namespace UI;

public sealed class RoomMenuModel : BaseModel
{
}
