using Lumio.Engine.Assets;
using Lumio.Engine.UI;

namespace UI;

public sealed class LoadingView : BaseView
{
    public const float DEFAULT_FRAME_CD = 0.33f;

    /// <summary>The animation's pictures, shown one after another in <see cref="mImage"/>.</summary>
    public List<Texture2D> mSprites = [];

    public Image? mImage;

    /// <summary>Seconds between pictures.</summary>
    public float mFrameCD = DEFAULT_FRAME_CD;
}
