using UI;

namespace Lumio.Client;

public static partial class LuTools
{
    /// <summary>The localization module's dirty-word check; every text passes while that module is absent.</summary>
    public static bool CheckDirtyWord(string content) => UIServices.Language?.CheckDirtyWord(content) ?? true;
}
