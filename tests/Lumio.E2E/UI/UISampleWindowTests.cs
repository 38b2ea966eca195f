/*
 * Runs the sample program as a separate process on a virtual display and judges the screenshot it
 * leaves behind. RunSample returns the exit code and printed output, and ParseBoxes turns the TEXT
 * lines of that output into rectangles. AssertInked then checks the pixels in those rectangles for
 * text, while Luma readings at fixed points check that the message box is light and its
 * surroundings are dimmed. The printed boxes and the screenshot must come from the same run and
 * window size.
 */
using System.Globalization;
using Lumio.E2E.Support;
using StbImageSharp;

namespace Lumio.E2E.UI;

/// <summary>The UI sample screen in a real window under Xvfb: its screenshot must show the texts, the list and the message box.</summary>
public class UISampleWindowTests
{
    private const int Width = 540, Height = 960;
    // Where the sample's message box sits in a 540x960 window (bottom of the screen).
    private static readonly (int Y, int H) Panel = (Height - 18 - 215, 215);

    private sealed record TextBox(string Name, int X, int Y, int W, int H);

    [XvfbFact]
    public void Sample_screen_draws_mixed_script_text_a_list_and_a_message_box()
    {
        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(Path.GetTempPath(), $"lumio-ui-sample-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = RunSample(display.Name, shot);
            Assert.True(exit == 0, output);
            Assert.True(File.Exists(shot), output);
            // Three components per pixel are requested because Luma steps through the data three
            // bytes at a time.
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal(Width, image.Width);
            Assert.Equal(Height, image.Height);
            var boxes = ParseBoxes(output);

            // Single fails on a missing label as well as on a duplicate, so each language line
            // must be printed exactly once.
            foreach (var code in new[] { "EN", "AR", "HI", "RU", "EL", "ZH" })
                AssertInked(image, boxes.Single(b => b.Name == "Line" + code));
            AssertInked(image, boxes.Single(b => b.Name == "LineTerms"));

            // Keeps the rows that lie wholly between y 500 and the panel's top at 727, since rows
            // under the box would be covered.
            var rows = boxes.Where(b => b.Name == "Name" && b.Y > 500 && b.Y + b.H < Panel.Y).ToArray();
            Assert.True(rows.Length >= 2, $"only {rows.Length} list rows drawn above the message box:\n{output}");
            foreach (var row in rows) AssertInked(image, row);

            // The message box: its title is drawn, its panel is light, and the screen around it is dimmed.
            AssertInked(image, boxes.Last(b => b.Name == "Title"));
            AssertInked(image, boxes.Single(b => b.Name == "Message"));
            var panel = Luma(image, Width / 2, Panel.Y + 40);
            // Reads y 527, 200 pixels above the panel; the assertion compares it with the panel's
            // own brightness rather than with a fixed level.
            var dimmedCard = Luma(image, Width / 2, Panel.Y - 200);
            Assert.True(panel > 230, $"message box panel luma {panel}");
            Assert.True(dimmedCard < panel - 40, $"card beside the box is not dimmed ({dimmedCard} vs {panel})");
        }
        finally
        {
            // Runs after a failed assertion too, and File.Delete accepts a file that was never
            // written.
            File.Delete(shot);
        }
    }

    /// <summary>Text pixels: a real share of the box differs clearly from its background, but it is not a filled block.</summary>
    private static void AssertInked(ImageResult image, TextBox box)
    {
        // The start is clamped to a valid pixel and the end to the exclusive limit, so a box
        // partly off screen is judged by its visible part.
        int x0 = Math.Clamp(box.X, 0, Width - 1), y0 = Math.Clamp(box.Y, 0, Height - 1);
        int x1 = Math.Clamp(box.X + box.W, 0, Width), y1 = Math.Clamp(box.Y + box.H, 0, Height);
        var lumas = new List<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                lumas.Add(Luma(image, x, y));
        Assert.True(lumas.Count > 50, $"{box} is too small");
        lumas.Sort();
        // The median of the sorted values stands for the background, which works as long as text
        // covers less than half of the box.
        int background = lumas[lumas.Count / 2];
        // The absolute difference counts light text on dark as well as dark on light. In a box of
        // 100 by 20, more than 80 and fewer than 1200 pixels must differ.
        double ink = lumas.Count(l => Math.Abs(l - background) > 60) / (double)lumas.Count;
        Assert.True(ink is > 0.04 and < 0.6, $"{box.Name} at {box.X},{box.Y} {box.W}x{box.H}: ink share {ink:P1}");
    }

    private static int Luma(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        // The weights add up to 1000, so the result stays within 0 to 255; pure red gives 76.
        return (image.Data[i] * 299 + image.Data[i + 1] * 587 + image.Data[i + 2] * 114) / 1000;
    }

    private static List<TextBox> ParseBoxes(string output)
    {
        var boxes = new List<TextBox>();
        foreach (var line in output.Split('\n'))
        {
            var p = line.Trim().Split(' ');
            // Other output is skipped. A valid line such as "TEXT Title 10 20 200 30" has exactly
            // six fields, so a name containing a space would be dropped.
            if (p.Length != 6 || p[0] != "TEXT") continue;
            int N(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
            boxes.Add(new TextBox(p[1], N(2), N(3), N(4), N(5)));
        }
        return boxes;
    }

    private static (int Exit, string Output) RunSample(string display, string screenshot)
    {
        using var home = new TempFolder();
        // The fixed frame count makes the program end by itself; the app is disposed before its
        // home folder because using declarations unwind in reverse.
        using var app = AppRunner.Start(["--size", $"{Width}x{Height}", "--screenshot", screenshot, "--frames", "8"], display, home.Path,
            assembly: Path.Combine(AppContext.BaseDirectory, "lumio-ui-sample.dll"));
        var result = app.WaitForExit(TimeSpan.FromSeconds(90));
        return (result.ExitCode, result.Output);
    }
}
