using Overcity.Engine;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>
/// The sound card as one output of the game's mixer: mixed frames are queued and fed to a raylib
/// audio stream whenever it has room. Without a device (CI, a server) <see cref="TryOpen"/> logs one
/// line and returns null, and the mixer runs with its other outputs or none.
/// </summary>
public sealed class DeviceAudioSink : IAudioSink
{
    private const int ChunkFrames = 1024;

    // a frame that comes late drops the oldest sound instead of letting the delay grow
    private const int MaxQueuedFrames = AudioMixer.SampleRate / 5;

    private readonly short[] _queue = new short[2 * MaxQueuedFrames];
    private readonly short[] _chunk = new short[2 * ChunkFrames];
    private int _head, _queued; // in stereo frames
    private AudioStream _stream;
    private bool _open;

    private DeviceAudioSink() { }

    public bool IsDevice => true;

    public static DeviceAudioSink TryOpen()
    {
        if (OperatingSystem.IsLinux() && !HasLinuxSoundCard())
        {
            // asking the sound library anyway floods the console with driver errors
            Log.Info("audio: no sound device, running silent");
            return null;
        }

        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("audio: no sound device, running silent");
                return null;
            }

            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            var sink = new DeviceAudioSink { _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 2), _open = true };
            Raylib.PlayAudioStream(sink._stream);
            Log.Info("audio: sound device open");
            return sink;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("audio: no sound device, running silent");
            return null;
        }
    }

    private static bool HasLinuxSoundCard()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return true;
        try
        {
            if (File.Exists("/proc/asound/cards"))
            {
                var text = File.ReadAllText("/proc/asound/cards");
                if (!text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && text.Trim().Length > 0) return true;
            }
            string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return runtime != null && (Directory.Exists(Path.Combine(runtime, "pulse")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Write(ReadOnlySpan<short> interleavedStereo)
    {
        if (!_open) return;
        int frames = interleavedStereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            if (_queued == MaxQueuedFrames)
            {
                _head = (_head + 1) % MaxQueuedFrames;
                _queued--;
            }

            int tail = (_head + _queued) % MaxQueuedFrames;
            _queue[2 * tail] = interleavedStereo[2 * f];
            _queue[2 * tail + 1] = interleavedStereo[2 * f + 1];
            _queued++;
        }

        Feed();
    }

    private unsafe void Feed()
    {
        while (_queued >= ChunkFrames && Raylib.IsAudioStreamProcessed(_stream))
        {
            for (int f = 0; f < ChunkFrames; f++)
            {
                int at = (_head + f) % MaxQueuedFrames;
                _chunk[2 * f] = _queue[2 * at];
                _chunk[2 * f + 1] = _queue[2 * at + 1];
            }

            _head = (_head + ChunkFrames) % MaxQueuedFrames;
            _queued -= ChunkFrames;
            fixed (short* data = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
            }
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
