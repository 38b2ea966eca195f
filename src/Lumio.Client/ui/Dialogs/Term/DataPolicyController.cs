/*
 * Gives the data policy its own controller type with TermController's behaviour.
 */
namespace UI;

public sealed class DataPolicyController : TermController
{
}
