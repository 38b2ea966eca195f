using Lumio.Engine.Objects;
using Msg;

namespace UI;

/// <summary>What a <see cref="Dialog"/> sees of its controller.</summary>
public interface IController
{
    /// <summary>The root object of the dialog's view instance; none without a view or after release.</summary>
    GameObject? GetControllerRoot();

    /// <summary>Builds model and view from the template at <paramref name="path"/>; <paramref name="para"/> may be none.</summary>
    void Init(DialogType type, string path, MsgParam? para);

    void Update(float delta);

    void Release();
}
