/*
 * Writes one PNG for each number from FIRST to LAST inclusive, passing Look.For an index from 0 to
 * 49 and Painter.Draw the result.
 */
namespace Lumio.UIArt.Portraits;

/// <summary>The user portraits, one PNG per portrait number.</summary>
internal static class PortraitSet
{
    public const int FIRST = 6001;
    public const int LAST = 6050;
    private const int SIZE = 256;

    public static void WriteAll(string folder)
    {
        for (int number = FIRST; number <= LAST; number++)
        {
            var look = Look.For(number, number - FIRST);
            Art.Save(Path.Combine(folder, $"{number}.png"), SIZE, c => Painter.Draw(c, look));
        }
    }
}
