namespace Lumio.Voice.Converter;

/// <summary>
/// The process-wide voice converter: pitch and formant shifting of recorded frames on a conversion
/// thread of its own, with converted samples written into a ring buffer that the caller owns and
/// reads. There is one converter per process and no handle; every function is safe to call from any
/// thread at any time and answers with one of the result codes below instead of throwing.
/// </summary>
/// <remarks>
/// Threads: <see cref="InitConvert"/> with <c>bThread</c> true runs the conversion on the calling thread
/// until <see cref="Finish"/>; <see cref="VoiceConvert"/>, <see cref="SetDirectMode"/>,
/// <see cref="GetOutputWriteIndex"/> and <see cref="ReadOutput"/> come from the audio thread, the rest from
/// the main thread. Input is converted in batches of <c>convertBatchLength</c> samples; each batch's
/// output reaches the ring as soon as it is converted, except the last ~0.1 s, which needs the next
/// batch (or a <see cref="Flush"/>) to be decided. Output sample n belongs to input sample n: after a
/// flush exactly as many samples have come out as went in.
/// </remarks>
public static class VoiceConverter
{
    /// <summary>The call did what it was asked.</summary>
    public const int Ok = 0;

    /// <summary>No converter: <see cref="InitConvert"/> was not called, or <see cref="Release"/> came since (or <see cref="Finish"/>, for input).</summary>
    public const int NotInitialised = -1;

    /// <summary>An argument is outside what the function accepts; nothing was done.</summary>
    public const int BadArgument = -2;

    /// <summary><see cref="InitConvert"/> while a converter is running, or <see cref="ReadOutput"/> asking for more than is waiting.</summary>
    public const int Busy = -3;

    /// <summary>The input store (four batches, at least one second) is full because the ring is not read; the frame was dropped.</summary>
    public const int InputFull = -4;

    private static readonly object Gate = new();
    private static ConverterSession? _session;
    private static volatile bool _direct;

    /// <summary>
    /// Starts the converter. With <paramref name="bThread"/> true the conversion runs inside this call
    /// until <see cref="Finish"/> and the call then returns <see cref="Ok"/>; with false it runs on a
    /// background thread of the highest priority and the call returns <see cref="Ok"/> at once.
    /// </summary>
    /// <param name="output">Ring buffer that receives converted samples; the converter keeps it until <see cref="Release"/>.</param>
    /// <param name="outputLength">Ring length used, 2 to output.Length.</param>
    /// <param name="convertBatchLength">Samples per conversion batch, clamped to [fs/100, outputLength/2].</param>
    /// <param name="fs">Sampling rate, 8000 to 192000 Hz.</param>
    /// <param name="nbit">Sample width; only 32 (float) is accepted.</param>
    /// <param name="bThread">Run the conversion on the calling thread.</param>
    /// <param name="bDIO">True: the fast pitch tracker; false: the careful one.</param>
    /// <param name="harvestSample">Analysis rate of the careful tracker in Hz, clamped to [8000, fs].</param>
    /// <returns><see cref="Ok"/>; <see cref="BadArgument"/> for an argument outside the ranges above;
    /// <see cref="Busy"/> when a converter is already running (that one is left untouched).</returns>
    public static int InitConvert(float[] output, int outputLength, int convertBatchLength, int fs, int nbit, bool bThread, bool bDIO, int harvestSample)
    {
        if (output is null || outputLength < 2 || outputLength > output.Length || fs < 8000 || fs > 192000 || nbit != 32)
            return BadArgument;
        var batch = Math.Clamp(convertBatchLength, fs / 100, Math.Max(fs / 100, outputLength / 2));
        ConverterSession session;
        lock (Gate)
        {
            if (_session is { Stopping: false }) return Busy;
            session = new ConverterSession(output, outputLength, batch, fs,
                bDIO ? PitchTrackerMode.Fast : PitchTrackerMode.Careful, Math.Clamp(harvestSample, 8000, fs)) { Direct = _direct };
            Volatile.Write(ref _session, session);
        }
        if (bThread)
        {
            session.Run();
            return Ok;
        }
        var thread = new Thread(session.Run) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "voice converter" };
        thread.Start();
        return Ok;
    }

    /// <summary>
    /// Appends a frame to the input, to be shifted by <paramref name="pitch"/> and <paramref name="formant"/>
    /// (or copied, in direct mode). Frames may have any length, odd or empty; NaN and infinite samples
    /// are fed as 0; factors are clamped to the ranges of <see cref="ShiftFactors"/> (NaN means 1).
    /// </summary>
    /// <returns><see cref="Ok"/>; <see cref="NotInitialised"/>; <see cref="BadArgument"/> when input is null or
    /// inputLength is negative or beyond input.Length; <see cref="InputFull"/> when the frame did not fit.</returns>
    public static int VoiceConvert(float[] input, int inputLength, float pitch, float formant)
    {
        var session = Volatile.Read(ref _session);
        if (session is null || session.Stopping) return NotInitialised;
        if (input is null || inputLength < 0 || inputLength > input.Length) return BadArgument;
        if (inputLength == 0) return Ok;
        return session.Append(input.AsSpan(0, inputLength), ShiftFactors.ClampPitch(pitch), ShiftFactors.ClampFormant(formant)) ? Ok : InputFull;
    }

    /// <summary>
    /// Chooses, for the frames fed after this call, between copying them unchanged (bit for bit, apart
    /// from non-finite samples, which become 0) and converting them. Converted input already fed is
    /// finished and sent out before the first copied sample. Kept across <see cref="InitConvert"/> calls.
    /// </summary>
    public static void SetDirectMode(bool bDirect)
    {
        _direct = bDirect;
        var session = Volatile.Read(ref _session);
        if (session is not null) session.Direct = bDirect;
    }

    /// <summary>
    /// The last internal fault the running converter survived (the input being converted at the time
    /// is dropped and conversion carries on), for the caller's log; null when none occurred or there is no converter.
    /// </summary>
    public static Exception? LastFault => Volatile.Read(ref _session)?.Fault;

    /// <summary>Position in the ring up to which converted samples are written; 0 when there is no converter.</summary>
    public static int GetOutputWriteIndex() => Volatile.Read(ref _session)?.WriteIndex ?? 0;

    /// <summary>
    /// Copies <paramref name="outputLength"/> converted samples from the ring, starting at
    /// <paramref name="outputReadIndex"/> and wrapping at the ring's end, into <paramref name="output"/>.
    /// </summary>
    /// <returns><see cref="Ok"/> when they were copied; <see cref="NotInitialised"/>; <see cref="BadArgument"/> for
    /// a null frame, a length outside [0, min(output.Length, ring length − 1)] or a read index outside the ring;
    /// <see cref="Busy"/> when fewer samples are waiting (nothing is copied).</returns>
    public static int ReadOutput(float[] output, int outputLength, int outputReadIndex)
    {
        var session = Volatile.Read(ref _session);
        if (session is null) return NotInitialised;
        if (output is null || outputLength < 0 || outputLength > output.Length || outputLength >= session.RingLength
            || outputReadIndex < 0 || outputReadIndex >= session.RingLength)
            return BadArgument;
        return session.Read(output.AsSpan(0, outputLength), outputReadIndex) ? Ok : Busy;
    }

    /// <summary>Ends the input fed so far: all of it comes out (its last 10 ms fading out), and what is fed next starts a new stream.</summary>
    /// <returns><see cref="Ok"/>, or <see cref="NotInitialised"/>.</returns>
    public static int Flush()
    {
        var session = Volatile.Read(ref _session);
        if (session is null || session.Stopping) return NotInitialised;
        session.Flush();
        return Ok;
    }

    /// <summary>Drops pending input and unread output and sets the write index to 0; the caller puts its read position to 0 first.</summary>
    /// <returns><see cref="Ok"/>, or <see cref="NotInitialised"/>.</returns>
    public static int Clear()
    {
        var session = Volatile.Read(ref _session);
        if (session is null) return NotInitialised;
        session.Clear();
        return Ok;
    }

    /// <summary>Ends the conversion, dropping input not yet converted; the running <see cref="InitConvert"/> returns. Waits up to 5 s for the loop to stop.</summary>
    /// <returns><see cref="Ok"/>, or <see cref="NotInitialised"/>.</returns>
    public static int Finish()
    {
        var session = Volatile.Read(ref _session);
        if (session is null) return NotInitialised;
        session.Stop();
        return Ok;
    }

    /// <summary>Finishes the conversion if it still runs and lets go of the ring; afterwards every call but <see cref="InitConvert"/> answers as if none was made.</summary>
    /// <returns><see cref="Ok"/>, or <see cref="NotInitialised"/> when there is nothing to release.</returns>
    public static int Release()
    {
        ConverterSession? session;
        lock (Gate)
        {
            session = _session;
            if (session is null) return NotInitialised;
            Volatile.Write(ref _session, null);
        }
        session.Stop();
        return Ok;
    }
}
