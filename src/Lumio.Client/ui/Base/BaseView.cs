using Lumio.Engine.Objects;

namespace UI;

/// <summary>
/// The component on the root of a view template that holds its controls. Controls a template
/// leaves out stay empty, and controllers skip them.
/// </summary>
public class BaseView : Behaviour
{
    /// <summary>The canvas the view is placed in.</summary>
    public ScreenSapceType mScreenSapceType = ScreenSapceType.Camera;
}
