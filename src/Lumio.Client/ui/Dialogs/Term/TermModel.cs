/*
 * Adds no state, since the document's text belongs to the view.
 */
namespace UI;

public sealed class TermModel : BaseModel
{
}
