using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// Feeds the world's <see cref="AudioMixer"/> to the sound device through a streaming sound
/// instance: after <see cref="Start"/>, every frame of the world (on the main thread) keeps a
/// few short buffers queued. Without a sound device it says once that audio is silent and does
/// nothing more; the world's sounds still play in time, unheard.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    public const int SampleRate = 44100;
    private const int Channels = 2;

    // Three buffers of 1/30 s: about 100 ms queued, enough to ride over a slow frame.
    private const int QueuedBuffers = 3;
    private const int BufferFrames = SampleRate / 30;

    private readonly World _world;
    private readonly AudioMixer _mixer;
    private readonly float[] _mix = new float[BufferFrames * Channels];
    private readonly byte[] _pcm = new byte[BufferFrames * Channels * 2];
    private DynamicSoundEffectInstance? _device;
    private bool _started;

    public SoundOutput(World world)
    {
        _world = world;
        _mixer = AudioMixer.Of(world);
    }

    /// <summary>Whether a sound device is open and being fed.</summary>
    public bool IsAudible => _device != null;

    /// <summary>
    /// Opens the sound device (once) and feeds it from then on in every frame of the world, after
    /// the sources have advanced; when there is no device, logs one line and stays silent.
    /// </summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        try
        {
            var device = new DynamicSoundEffectInstance(SampleRate, AudioChannels.Stereo);
            device.Play();
            _device = device;
            _world.AddFrameSystem(_ => Update());
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                       or InvalidOperationException or InstancePlayLimitException)
        {
            EngineLog.Info($"no sound device could be opened, audio is silent ({e.GetBaseException().Message})");
        }
    }

    /// <summary>Tops the device's queue up with freshly mixed buffers (each frame, from <see cref="Start"/> on).</summary>
    public void Update()
    {
        if (_device == null) return;
        // Processed buffers are only taken off the queue here; harmless when a Game already did it this frame.
        FrameworkDispatcher.Update();
        while (_device.PendingBufferCount < QueuedBuffers)
        {
            _mixer.Mix(_mix, SampleRate, Channels);
            for (int i = 0; i < _mix.Length; i++)
            {
                short s = (short)(_mix[i] * short.MaxValue);
                _pcm[2 * i] = (byte)s;
                _pcm[2 * i + 1] = (byte)(s >> 8);
            }
            _device.SubmitBuffer(_pcm);
        }
    }

    public void Dispose()
    {
        _device?.Stop();
        _device?.Dispose();
        _device = null;
    }
}
