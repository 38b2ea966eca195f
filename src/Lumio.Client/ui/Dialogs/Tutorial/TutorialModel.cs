/*
 * Gives the tutorial dialog its model type, adding nothing to BaseModel.
 */
namespace UI;

public sealed class TutorialModel : BaseModel
{
}
