using Lumio.UIArt;

// Draws the UI's emoji set and icons: dotnet run --project tools/Lumio.UIArt -- <repo root>
var root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var ui = Path.Combine(root, "src", "Lumio.Engine", "UI");
Emoji.WriteAll(Path.Combine(ui, "Emoji"));
Icons.WriteAll(Path.Combine(ui, "Icons"));
Console.WriteLine("wrote emoji and icons under " + ui);
