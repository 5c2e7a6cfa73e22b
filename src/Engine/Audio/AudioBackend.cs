using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Audio;

/// <summary>Where sounds go: a device, or nowhere (<see cref="SilentAudioBackend"/>).</summary>
public interface IAudioBackend : IDisposable
{
    bool HasDevice { get; }
    /// <summary>Starts a voice of <paramref name="clip"/> now.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
    /// <summary>Called once a frame with real seconds.</summary>
    void Update(float realDelta);
}

/// <summary>One playing sound.</summary>
public interface IAudioVoice
{
    /// <summary>Sounding now: started, not paused, not ended or stopped.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    bool IsFinished { get; }
    float Volume { get; set; }
    bool Loop { get; set; }
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>No device: voices keep time from their clips' lengths so is-playing behaves, and nothing sounds.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<Voice> voices = new();
    readonly string reason;
    bool told;

    public SilentAudioBackend(string reason = null) { this.reason = reason; }

    public bool HasDevice => false;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (!told)
        {
            told = true;
            EngineLog.Info("Audio: no sound device" + (string.IsNullOrEmpty(reason) ? "" : $" ({reason})") + "; sounds are silent.");
        }
        var v = new Voice(clip?.Length ?? 0, loop) { Volume = volume };
        voices.Add(v);
        return v;
    }

    public void Update(float realDelta)
    {
        foreach (var v in voices) v.Advance(realDelta);
        voices.RemoveAll(v => v.IsFinished);
    }

    public void Dispose() => voices.Clear();

    sealed class Voice : IAudioVoice
    {
        readonly float length;
        float elapsed;

        public Voice(float length, bool loop) { this.length = length; Loop = loop; IsFinished = length <= 0 && !loop; }

        public bool IsPlaying => !IsFinished && !IsPaused;
        public bool IsPaused { get; private set; }
        public bool IsFinished { get; private set; }
        public float Volume { get; set; }
        public bool Loop { get; set; }

        public void Advance(float dt)
        {
            if (!IsPlaying) return;
            elapsed += dt;
            if (Loop) { if (length > 0) elapsed %= length; }
            else if (elapsed >= length - 1e-6f) IsFinished = true;
        }

        public void Pause() { if (!IsFinished) IsPaused = true; }
        public void Resume() => IsPaused = false;
        public void Stop() { IsFinished = true; IsPaused = false; }
    }
}

/// <summary>Vibration has no device on the desktop; it is a log line.</summary>
public static class Vibration
{
    public static void Vibrate() => EngineLog.Info("Vibrate");
}
