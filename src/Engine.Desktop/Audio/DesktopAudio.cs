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

/// <summary>
/// Every clip streams into a dynamic voice a few buffers ahead, read from its file as it plays (WAV samples as they
/// stand, OGG decoded with NVorbis): no sound is held decoded in memory, and a voice's buffers are its own.
/// </summary>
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
            v = new StreamVoice(clip, volume, loop);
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
        // By index, from the end: a frame with voices playing allocates nothing.
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.Update();
            if (v.IsFinished) { v.Dispose(); voices.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Dispose();
        voices.Clear();
    }

    static AudioChannels Channels(int n) => n >= 2 ? AudioChannels.Stereo : AudioChannels.Mono;

    sealed class StreamVoice : IVoice
    {
        const int BuffersAhead = 3;
        readonly IPcmStream stream;
        readonly DynamicSoundEffectInstance instance;
        readonly byte[] pcm;
        bool ended, stopped;

        public StreamVoice(AudioClip clip, float volume, bool loop)
        {
            var data = clip.OpenData();
            try { stream = clip.Kind == AudioClipKind.Ogg ? new OggPcmStream(data) : new WavPcmStream(data); }
            catch
            {
                data.Dispose();
                throw;
            }
            stream.Loop = loop;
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

/// <summary>Decodes an Ogg Vorbis stream into 16-bit PCM a buffer at a time, starting over at the end when looping.</summary>
public sealed class OggPcmStream : IPcmStream
{
    public const int FramesPerBuffer = 4096;
    readonly VorbisReader reader;
    readonly float[] samples;

    public OggPcmStream(byte[] data) : this(new MemoryStream(data, false)) { }

    /// <summary>Reads from <paramref name="data"/>, which it closes when disposed.</summary>
    public OggPcmStream(Stream data)
    {
        reader = new VorbisReader(data, true);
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
