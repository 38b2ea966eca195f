using Lumio.Engine.Objects;

namespace UI;

/// <summary>One row of the selection list: three cells side by side.</summary>
public sealed class AvatarGroup : Behaviour
{
    public const int ITEM_COUNT_PER_ROW = 3;
    public const string TEMPLATE_NAME = "AvatarGroup";

    public AvatarItemMono?[] mItems = new AvatarItemMono?[ITEM_COUNT_PER_ROW];
}
