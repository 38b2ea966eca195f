using Lumio.Engine.Timing;

namespace Lumio.Client.Tests.Core;

/// <summary>What happened, frame by frame, as the probes saw it.</summary>
internal static class Journal
{
    private static readonly List<(int Frame, string Entry)> sEntries = [];

    public static IReadOnlyList<(int Frame, string Entry)> Entries => sEntries;

    public static void Clear() => sEntries.Clear();

    public static void Add(string entry) => sEntries.Add((Time.FrameCount, entry));

    public static List<string> Texts() => sEntries.Select(e => e.Entry).ToList();

    /// <summary>The position of the first entry equal to <paramref name="entry"/>; fails when there is none.</summary>
    public static int IndexOf(string entry)
    {
        FrameOf(entry);
        return Texts().IndexOf(entry);
    }

    /// <summary>The frame of the first entry equal to <paramref name="entry"/>; fails when there is none.</summary>
    public static int FrameOf(string entry)
    {
        foreach (var (frame, text) in sEntries)
        {
            if (text == entry)
                return frame;
        }
        Assert.Fail($"'{entry}' never happened; journal: {string.Join(" | ", sEntries.Select(e => $"{e.Frame}:{e.Entry}"))}");
        return -1;
    }
}
