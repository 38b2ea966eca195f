namespace UI;

/// <summary>The small indicator of short waits: the loading dialog with its own template.</summary>
public sealed class LoadingCircleController : LoadingController
{
}
