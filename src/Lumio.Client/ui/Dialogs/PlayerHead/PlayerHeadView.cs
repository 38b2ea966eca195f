/*
 * Holds the template that PlayerHeadController copies for each tag.
 */
namespace UI;

public sealed class PlayerHeadView : BaseView
{
    public PlayerHeadMono? mPlayerHeadPrefab;
}
