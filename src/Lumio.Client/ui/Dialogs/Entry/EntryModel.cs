/*
 * Adds no state; it fills the model type EntryController must name for its base class.
 */
namespace UI;

public sealed class EntryModel : BaseModel
{
}
