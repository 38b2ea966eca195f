using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.UI.Theme;

/// <summary>The theme's white line icons (tint them with an image colour) and the emoji pictures as textures.</summary>
public static class UIIcons
{
    public const string Close = "close", Check = "check", Back = "back", Forward = "forward", ChevronDown = "chevron_down",
        Menu = "menu", Plus = "plus", Send = "send", Mic = "mic", Smile = "smile", User = "user", Heart = "heart",
        Star = "star", Info = "info", Settings = "settings", Search = "search";

    // Textures are engine objects, so each host loads its own.
    private static readonly ContextLocal<Dictionary<string, Texture2D?>> Loaded = new(nameof(UIIcons), () => []);

    /// <summary>The icon of that name, or null when there is none.</summary>
    public static Texture2D? Get(string name) => Load("Lumio.Engine.UI.Icons." + name + ".png");

    /// <summary>Emoji picture <paramref name="index"/> (0..15) as a texture, or null outside the set.</summary>
    public static Texture2D? Emoji(int index) =>
        index is >= 0 and < Text.EmojiSet.Count ? Load($"Lumio.Engine.UI.Emoji.emoji_{index:D2}.png") : null;

    private static Texture2D? Load(string resource)
    {
        var cache = Loaded.Value;
        lock (cache)
        {
            if (cache.TryGetValue(resource, out var cached) && cached is not { IsDestroyed: true }) return cached;
            using var s = typeof(UIIcons).Assembly.GetManifestResourceStream(resource);
            Texture2D? tex = null;
            if (s != null)
            {
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                tex = Texture2D.Decode(ms.ToArray());
                tex.Name = resource;
            }
            cache[resource] = tex;
            return tex;
        }
    }
}
