using System.Globalization;

namespace Lumio.Bench.RoomNet;

/// <summary>The options the room load tools share: "--clients" (in the form each tool reads) and "--seconds".</summary>
internal static class LoadOptions
{
    /// <summary>
    /// Reads the option pairs in <paramref name="args"/> over the given defaults; false, once the unknown option is
    /// reported, when there is any other.
    /// </summary>
    public static bool TryRead<T>(string[] args, Func<string, T> readClients, ref T clients, ref double seconds)
    {
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients":
                    clients = readClients(args[i + 1]);
                    break;
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return false;
            }
        }
        return true;
    }
}
