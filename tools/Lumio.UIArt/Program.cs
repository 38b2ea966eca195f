using Lumio.UIArt;
using Lumio.UIArt.Portraits;

// Draws the UI's emoji set, icons and user portraits: dotnet run --project tools/Lumio.UIArt -- <repo root>
var root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var ui = Path.Combine(root, "src", "Lumio.Engine", "UI");
Emoji.WriteAll(Path.Combine(ui, "Emoji"));
Icons.WriteAll(Path.Combine(ui, "Icons"));
PortraitSet.WriteAll(Path.Combine(root, "src", "Lumio.Client", "Resources", "Textures", "Portraits"));
Console.WriteLine("wrote emoji and icons under " + ui + ", portraits under the client's Resources");
