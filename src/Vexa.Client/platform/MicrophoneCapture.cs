/*
 * Records the default input device into a growing list of 16-bit samples through blocking
 * PortAudio reads. TryOpen probes and starts the library once per process, opens a stream and
 * hands it to a background thread; that thread runs Read, which updates Level and appends each
 * block to _samples. Pause and Stop steer the thread through two volatile flags, while _samples is
 * shared under _gate. Stop ends the thread, closes the stream and returns a copy of the samples,
 * so an instance serves one recording.
 */
using System.Runtime.InteropServices;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>
/// The default microphone through PortAudio (libportaudio2): 16-bit mono read on a worker thread.
/// <see cref="TryOpen"/> gives null when the library or an input device is missing.
/// </summary>
internal sealed partial class MicrophoneCapture
{
    private const string Lib = "libportaudio.so.2";
    private const int PaInt16 = 8;
    /// <summary>
    /// Samples per blocking read. At a rate of 16000 a block lasts 800 / 16000 = 50 ms, which is
    /// also how often Level and the two flags are looked at.
    /// </summary>
    private const int FramesPerRead = 800;

    /// <summary>
    /// Null until the first probe. The outcome is then kept, so after a false every later TryOpen
    /// returns null without probing again.
    /// </summary>
    private static bool? _libraryReady;

    private readonly List<short> _samples = new();
    private readonly object _gate = new();
    private nint _stream;
    private Thread? _reader;
    private volatile bool _running;
    private volatile bool _paused;

    private MicrophoneCapture()
    {
    }

    /// <summary>Peak of the last read block, 0 to 100.</summary>
    public int Level { get; private set; }

    public static MicrophoneCapture? TryOpen(int rate)
    {
        try
        {
            if (_libraryReady is null)
            {
                // Without a capture device the sound library only prints its complaints; do not start it.
                _libraryReady = HasCaptureDevice() && Pa_Initialize() == 0;
            }

            if (_libraryReady != true || Pa_GetDefaultInputDevice() < 0)
            {
                return null;
            }

            // The zero callback selects PortAudio's blocking mode, which Pa_ReadStream depends on;
            // the stream has one input channel and no output.
            if (Pa_OpenDefaultStream(out var stream, 1, 0, PaInt16, rate, FramesPerRead, 0, 0) != 0 || Pa_StartStream(stream) != 0)
            {
                return null;
            }

            // _running has to be true before the thread starts, or Read would leave its loop at
            // once.
            var capture = new MicrophoneCapture { _stream = stream, _running = true };
            capture._reader = new Thread(capture.Read) { IsBackground = true, Name = "microphone" };
            capture._reader.Start();
            return capture;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Native imports are resolved at their first call, so a missing or unusable library
            // shows up here as an exception.
            _libraryReady = false;
            Log.Info("voice: PortAudio not available (" + ex.GetType().Name + ")");
            return null;
        }
    }

    public void Pause(bool paused) => _paused = paused;

    /// <summary>Whether the machine has a sound capture device node ("/dev/snd/pcmC*D*c").</summary>
    internal static bool HasCaptureDevice()
    {
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*D*c").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Stops the stream and gives what was recorded.</summary>
    public short[] Stop()
    {
        // The flag goes down first so that the reader can finish its current block and leave
        // before the stream it reads from is closed.
        _running = false;
        _reader?.Join(TimeSpan.FromSeconds(1));
        Pa_StopStream(_stream);
        Pa_CloseStream(_stream);
        lock (_gate)
        {
            return _samples.ToArray();
        }
    }

    private unsafe void Read()
    {
        var block = new short[FramesPerRead];
        while (_running)
        {
            int result;
            fixed (short* p = block)
            {
                result = Pa_ReadStream(_stream, (nint)p, FramesPerRead);
            }

            // Input overflow (-9981) still delivers the block.
            if (result != 0 && result != -9981)
            {
                // Any other error ends the thread; what was recorded so far stays in _samples for
                // Stop.
                return;
            }

            var peak = 0;
            foreach (var s in block)
            {
                // Widening to int matters for -32768, whose absolute value does not fit a short
                // and would make Math.Abs throw.
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            Level = peak * 100 / short.MaxValue;
            // A paused recording still reads and measures, so the device buffer keeps draining and
            // only the samples are dropped.
            if (!_paused)
            {
                lock (_gate)
                {
                    _samples.AddRange(block);
                }
            }
        }
    }

    [LibraryImport(Lib)]
    private static partial int Pa_Initialize();

    [LibraryImport(Lib)]
    private static partial int Pa_GetDefaultInputDevice();

    [LibraryImport(Lib)]
    private static partial int Pa_OpenDefaultStream(out nint stream, int inputChannels, int outputChannels, nuint sampleFormat, double sampleRate, nuint framesPerBuffer, nint callback, nint userData);

    [LibraryImport(Lib)]
    private static partial int Pa_StartStream(nint stream);

    [LibraryImport(Lib)]
    private static partial int Pa_StopStream(nint stream);

    [LibraryImport(Lib)]
    private static partial int Pa_CloseStream(nint stream);

    [LibraryImport(Lib)]
    private static partial int Pa_ReadStream(nint stream, nint buffer, nuint frames);
}
