/*
 * Gives the terms of service their own controller type with TermController's behaviour.
 */
namespace UI;

public sealed class TermOfServiceController : TermController
{
}
