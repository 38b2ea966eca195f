using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Lumio.RoomNet.Auth;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomServer;
using Lumio.Voice.Converter.Measure;

namespace Lumio.Bench.Voice;

/// <summary>
/// The voice stream's three goals, each measured against its bound in one run: CPU per stream (recording, cleaning,
/// changer, Opus both ways, mix) at most 5% of one core; capture-to-playback buffering in direct mode over a loopback
/// room server at most 6 frames; 10% packet loss concealed without added clicks (the converter's click meter).
/// </summary>
internal sealed class VoiceStreamTool : IBenchTool
{
    public const double MAX_CPU_SHARE = 0.05;
    public const int MAX_BUFFERED_FRAMES = 6;

    public string Name => "voice-stream";

    public string Summary => "voice stream: CPU per stream, buffering over loopback, clicks at 10% loss (exit 1 past a bound)";

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var voice = SyntheticVowel.Make(VoiceChain.RATE, 2, 110, 150, 0.1);
        var cpu = CpuShare(voice, seconds);
        var frames = BufferedFrames();
        var (clicks, concealed) = ClicksUnderLoss(voice);
        Console.WriteLine($"cpu per stream: {cpu * 100:0.00}% of one core (bound {MAX_CPU_SHARE * 100}%)");
        Console.WriteLine($"buffering capture to playback, direct mode, loopback: {frames} frames (bound {MAX_BUFFERED_FRAMES})");
        Console.WriteLine($"10% loss: {concealed} frames concealed, {clicks} clicks added (bound 0)");
        var ok = cpu <= MAX_CPU_SHARE && frames <= MAX_BUFFERED_FRAMES && clicks == 0;
        Console.WriteLine(ok ? "voice: within bounds" : "voice: OUT OF BOUNDS");
        return ok ? 0 : 1;
    }

    /// <summary>Process CPU time over wall time while one stream runs in real time, the converter's thread included.</summary>
    private static double CpuShare(float[] voice, double seconds)
    {
        using var chain = new VoiceChain(2.5f, 1.4f);
        var process = Process.GetCurrentProcess();
        var frames = (int)(seconds * 1000 / Platform.Voice.VoiceFormat.FRAME_MS);
        // the first three seconds compile the code and are not counted
        const int warm = 150;
        var clock = Stopwatch.StartNew();
        var measured = Stopwatch.StartNew();
        var cpuStart = TimeSpan.Zero;
        for (var k = 0; k < frames + warm; k++)
        {
            if (k == warm)
            {
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
                measured.Restart();
            }
            foreach (var packet in chain.Speak(Frame(voice, k)))
                chain.Stream.Receive(packet);
            chain.Play();
            VoiceChain.Tick(clock, k + 1);
        }
        process.Refresh();
        return (process.TotalProcessorTime - cpuStart).TotalSeconds / measured.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// A tone burst after a second of silence, spoken through the changer in direct mode and a voice room of a room
    /// server on loopback; the frames from its capture to the first frame in which the listener plays it.
    /// </summary>
    private static int BufferedFrames()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        using var server = RoomServerHost.Start(new RoomServerSettings { TokenKey = key, UdpPort = 0, TcpPort = 0 });
        using var speaker = new Participant("speaker", server.UdpPort, key, create: true);
        speaker.WaitIn();
        using var listener = new Participant("listener", server.UdpPort, key, create: false);
        listener.WaitIn();
        using var chain = new VoiceChain(1, 1);
        const int onset = 50;
        var clock = Stopwatch.StartNew();
        for (var k = 0; k < onset + 100; k++)
        {
            var frame = new float[VoiceChain.FRAME];
            if (k >= onset)
                for (var i = 0; i < frame.Length; i++)
                    frame[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * ((k - onset) * frame.Length + i) / VoiceChain.RATE);
            foreach (var packet in chain.Speak(frame))
                speaker.Voice.SendVoiceFrame(packet);
            speaker.Service();
            listener.Service();
            foreach (var packet in listener.Received)
                chain.Stream.Receive(packet);
            listener.Received.Clear();
            var played = chain.Play();
            if (k >= onset && played.Max(MathF.Abs) > 0.05f)
                return k - onset;
            VoiceChain.Tick(clock, k + 1);
        }
        throw new InvalidOperationException("the tone never reached the listener");
    }

    /// <summary>
    /// Every tenth packet at random lost on the way: the clicks the concealment added, by the converter's meter,
    /// against the same voice through the same road without loss.
    /// </summary>
    private static (int Clicks, long Concealed) ClicksUnderLoss(float[] voice)
    {
        var (clean, _) = Played(voice, 0);
        var (lossy, concealed) = Played(voice, 0.1);
        var delay = Delay(clean, lossy);
        var length = Math.Min(clean.Length, lossy.Length - delay);
        return (VoiceMetrics.CountAddedClicks(clean.AsSpan(0, length), lossy.AsSpan(delay, length), VoiceChain.RATE), concealed);
    }

    private static (float[] Played, long Concealed) Played(float[] voice, double loss)
    {
        using var chain = new VoiceChain(2.5f, 1.4f);
        var random = new Random(19);
        var played = new List<float>();
        var clock = Stopwatch.StartNew();
        for (var k = 0; k < 400; k++)
        {
            foreach (var packet in chain.Speak(Frame(voice, k)))
            {
                if (random.NextDouble() >= loss)
                    chain.Stream.Receive(packet);
            }
            played.AddRange(chain.Play());
            VoiceChain.Tick(clock, k + 1);
        }
        return ([.. played], chain.Stream.FramesConcealed);
    }

    private static float[] Frame(float[] voice, int k)
    {
        var frame = new float[VoiceChain.FRAME];
        for (var i = 0; i < frame.Length; i++)
            frame[i] = voice[(k * frame.Length + i) % voice.Length];
        return frame;
    }

    /// <summary>The shift of <paramref name="output"/> against <paramref name="reference"/> that lines their envelopes up best.</summary>
    private static int Delay(float[] reference, float[] output)
    {
        var best = 0;
        var bestScore = double.MinValue;
        for (var d = 0; d < Math.Min(output.Length / 2, VoiceChain.FRAME * 10); d++)
        {
            double score = 0;
            for (var i = 0; i + d < output.Length && i < reference.Length; i += 8)
                score += reference[i] * (double)output[i + d];
            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }
        return best;
    }

    /// <summary>A participant with its room connection and its voice connection in the room's voice room.</summary>
    private sealed class Participant : IConnectionCallbacks, IVoiceCallbacks, IDisposable
    {
        public const string ROOM = "voice-bench";

        private readonly RoomClient mRoom;
        private readonly bool mCreate;
        private bool mVoiceAsked;

        public Participant(string user, int port, byte[] key, bool create)
        {
            mCreate = create;
            var token = RoomToken.Sign(new RoomToken.Claims(user, "", DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds()), key);
            mRoom = new RoomClient(AppRole.Realtime, new AppSettings { Port = port }) { AuthValues = new AuthenticationValues(user, token) };
            Voice = new RoomClient(AppRole.Voice, new AppSettings { Port = port }) { AuthValues = new AuthenticationValues(user, token) };
            mRoom.AddCallbackTarget(new Joiner(this));
            Voice.AddCallbackTarget(this);
            mRoom.ConnectUsingSettings();
        }

        public RoomClient Voice { get; }

        public List<byte[]> Received { get; } = [];

        public void Service()
        {
            mRoom.Service();
            Voice.Service();
            if (mRoom.InRoom && !mVoiceAsked)
            {
                mVoiceAsked = true;
                Voice.ConnectUsingSettings();
            }
        }

        public void WaitIn()
        {
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!Voice.InRoom && DateTime.UtcNow < until)
            {
                Service();
                Thread.Sleep(5);
            }
            if (!Voice.InRoom)
                throw new InvalidOperationException("the voice room was not reached");
        }

        public void OnVoiceFrame(int speakerActorNumber, byte[] frame) => Received.Add(frame);

        public void OnConnectedToMaster() => Voice.JoinRoom(ApplicationIds.VoiceRoomOf(ROOM));

        public void Dispose()
        {
            Voice.Disconnect();
            mRoom.Disconnect();
            Voice.Dispose();
            mRoom.Dispose();
        }

        private sealed class Joiner(Participant owner) : IConnectionCallbacks
        {
            public void OnConnectedToMaster()
            {
                if (owner.mCreate)
                    owner.mRoom.CreateRoom(ROOM, new RoomOptions { MaxPlayers = 4 });
                else
                    owner.mRoom.JoinRoom(ROOM);
            }
        }
    }
}
