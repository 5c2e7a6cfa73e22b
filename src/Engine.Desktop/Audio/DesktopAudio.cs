using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using NVorbis;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Desktop.Audio;

/// <summary>Opens the sound device; without one (CI, a headless display) the game runs silent.</summary>
public static class DesktopAudio
{
    public static IAudioBackend Create()
    {
        try
        {
            FrameworkDispatcher.Update();
            using var probe = new SoundEffect(new byte[882], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0;
            return new MonoGameAudioBackend();
        }
        catch (Exception e)
        {
            var reason = e is NoAudioHardwareException ? "no audio hardware" : $"{e.GetType().Name}: {e.Message}";
            EngineLog.Warning("Audio device unavailable: " + reason);
            return new SilentAudioBackend(reason);
        }
    }
}

/// <summary>WAV clips play as loaded sounds; OGG clips are decoded with NVorbis and streamed into a dynamic voice.</summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    readonly List<IVoice> voices = new();

    interface IVoice : IAudioVoice, IDisposable
    {
        void Update();
    }

    public bool HasDevice => true;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        IVoice v;
        try
        {
            v = clip.Kind == AudioClipKind.Ogg ? new StreamVoice(clip, volume, loop) : new EffectVoice(clip, volume, loop);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Audio: cannot play {clip.Name}: {e.Message}");
            return new SilentAudioBackend().Play(null, 0, false);
        }
        voices.Add(v);
        return v;
    }

    public void Update(float realDelta)
    {
        try { FrameworkDispatcher.Update(); }
        catch (Exception e) { EngineLog.Error("Audio update: " + e.Message); }
        foreach (var v in voices.ToArray())
        {
            v.Update();
            if (v.IsFinished) { v.Dispose(); voices.Remove(v); }
        }
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Dispose();
        voices.Clear();
    }

    static AudioChannels Channels(int n) => n >= 2 ? AudioChannels.Stereo : AudioChannels.Mono;

    sealed class EffectVoice : IVoice
    {
        readonly SoundEffectInstance instance;
        bool stopped;

        public EffectVoice(AudioClip clip, float volume, bool loop)
        {
            if (clip.DeviceData is not SoundEffect effect)
            {
                var pcm = WavDecoder.ToPcm16(clip.Data, out var h);
                effect = new SoundEffect(pcm, h.SampleRate, Channels(h.Channels));
                clip.DeviceData = effect;
            }
            instance = effect.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0, 1);
            instance.IsLooped = loop;
            instance.Play();
        }

        public bool IsPlaying => !stopped && instance.State == SoundState.Playing;
        public bool IsPaused => !stopped && instance.State == SoundState.Paused;
        public bool IsFinished => stopped || instance.State == SoundState.Stopped;
        public float Volume { get => instance.Volume; set => instance.Volume = Math.Clamp(value, 0, 1); }
        public bool Loop { get => instance.IsLooped; set { if (instance.State == SoundState.Stopped) instance.IsLooped = value; } }
        public void Pause() { if (!IsFinished) instance.Pause(); }
        public void Resume() { if (IsPaused) instance.Resume(); }
        public void Stop() { stopped = true; instance.Stop(); }
        public void Update() { }
        public void Dispose() => instance.Dispose();
    }

    sealed class StreamVoice : IVoice
    {
        const int BuffersAhead = 3;
        readonly OggPcmStream stream;
        readonly DynamicSoundEffectInstance instance;
        readonly byte[] pcm;
        bool ended, stopped;

        public StreamVoice(AudioClip clip, float volume, bool loop)
        {
            stream = new OggPcmStream(clip.Data) { Loop = loop };
            instance = new DynamicSoundEffectInstance(stream.SampleRate, Channels(stream.Channels));
            pcm = new byte[OggPcmStream.FramesPerBuffer * stream.Channels * 2];
            instance.Volume = Math.Clamp(volume, 0, 1);
            Fill();
            instance.Play();
        }

        public bool IsPlaying => !IsFinished && instance.State == SoundState.Playing;
        public bool IsPaused => !IsFinished && instance.State == SoundState.Paused;
        public bool IsFinished => stopped || (ended && instance.PendingBufferCount == 0);
        public float Volume { get => instance.Volume; set => instance.Volume = Math.Clamp(value, 0, 1); }
        public bool Loop { get => stream.Loop; set => stream.Loop = value; }
        public void Pause() { if (!IsFinished) instance.Pause(); }
        public void Resume() { if (IsPaused) instance.Resume(); }
        public void Stop() { stopped = true; instance.Stop(); }

        public void Update()
        {
            if (!stopped) Fill();
        }

        void Fill()
        {
            while (!ended && instance.PendingBufferCount < BuffersAhead)
            {
                var n = stream.Read(pcm);
                if (n <= 0) { ended = true; break; }
                instance.SubmitBuffer(pcm, 0, n);
            }
        }

        public void Dispose()
        {
            instance.Dispose();
            stream.Dispose();
        }
    }
}

/// <summary>Decodes Ogg Vorbis bytes into 16-bit PCM a buffer at a time, starting over at the end when looping.</summary>
public sealed class OggPcmStream : IDisposable
{
    public const int FramesPerBuffer = 4096;
    readonly VorbisReader reader;
    readonly float[] samples;

    public OggPcmStream(byte[] data)
    {
        reader = new VorbisReader(new MemoryStream(data, false), true);
        samples = new float[FramesPerBuffer * reader.Channels];
    }

    public int SampleRate => reader.SampleRate;
    public int Channels => reader.Channels;
    public bool Loop { get; set; }

    /// <summary>Fills <paramref name="pcm"/> (at least <see cref="FramesPerBuffer"/> frames) and returns the bytes written; 0 at the end.</summary>
    public int Read(byte[] pcm)
    {
        var max = Math.Min(samples.Length, pcm.Length / 2);
        var n = reader.ReadSamples(samples, 0, max);
        if (n <= 0 && Loop && reader.TotalSamples > 0)
        {
            reader.SamplePosition = 0;
            n = reader.ReadSamples(samples, 0, max);
        }
        if (n <= 0) return 0;
        for (var i = 0; i < n; i++)
        {
            var s = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
            pcm[i * 2] = (byte)s;
            pcm[i * 2 + 1] = (byte)(s >> 8);
        }
        return n * 2;
    }

    public void Dispose() => reader.Dispose();
}
