/*
 * Adds no state; the form's text stays in its input fields.
 */
namespace UI;

public sealed class SignUpModel : BaseModel
{
}
