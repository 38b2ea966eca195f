/*
 * Gives the news dialog its model type; it adds no state.
 */
namespace UI;

public sealed class NewsModel : BaseModel
{
}
