/*
 * The automation driver draws 1 to 3, excluding None and Max.
 */
namespace AutomationTest;

public enum ActionType
{
    None = 0,
    Button = 1,
    Toggle = 2,
    InputField = 3,
    Max = 4,
}
