namespace UI;

/// <summary>The canvas a dialog's view lives in.</summary>
public enum ScreenSapceType
{
    /// <summary>Drawn through the UI camera.</summary>
    Camera = 0,
    /// <summary>Drawn over the whole screen.</summary>
    Overlay = 1,
}
