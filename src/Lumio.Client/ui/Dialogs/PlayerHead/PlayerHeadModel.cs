namespace UI;

public sealed class PlayerHeadModel : BaseModel
{
    /// <summary>The tags, in creation order.</summary>
    public readonly List<PlayerHeadMono> mPlayerHeadList = [];
}
