using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;

namespace UI;

/// <summary>Shows a long text resource one line per object, so a document of any length lays out and scrolls.</summary>
public sealed class UiText : Behaviour
{
    /// <summary>One line: an object with a label, copied per line.</summary>
    public GameObject? mLineTemplate;

    /// <summary>Where the lines go; everything under it belongs to this component.</summary>
    public Transform? ContentParent;

    public TextAsset? mTextAsset;

    /// <summary>Sets the text resource and shows it at once.</summary>
    public void SetTextAsset(TextAsset? textAsset)
    {
        mTextAsset = textAsset;
        OnePerLine();
    }

    /// <summary>
    /// One line object per piece between carriage returns and line feeds (so a carriage-return
    /// line-feed pair leaves an empty line), named by its index.
    /// </summary>
    public void OnePerLine()
    {
        if (mTextAsset is null || ContentParent is null || mLineTemplate is null)
            return;
        LuTools.ClearChildrens(ContentParent);
        var pieces = mTextAsset.Text.Split('\r', '\n');
        for (var i = 0; i < pieces.Length; i++)
        {
            var line = EngineObject.Instantiate(mLineTemplate, ContentParent);
            line.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            line.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            line.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (line.GetComponentInChildren<Label>(true) is { } label)
                label.Text = pieces[i];
            line.SetActive(true);
        }
    }
}
