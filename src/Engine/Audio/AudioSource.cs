/*
 * Keeps a world's sounds going: each enabled source registers itself with the world's one audio
 * system, which ticks at the end of the frame. A tick advances the registered sources, then
 * updates the back end, both by unscaled time, so delays ignore time scaling. A source asks the
 * back end for a voice per sound and holds at most one main voice for its clip, plus a list of
 * overlapping one-shot voices. Disabling a source stops its voices and takes it off the list.
 */
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Audio;

/// <summary>The world's audio: its back end (silent until the host installs a device) and the sources to keep up.</summary>
public sealed class AudioSystem : IFrameSystem
{
    readonly List<AudioSource> sources = new(), walk = new();
    IAudioBackend backend;

    /// <summary>
    /// Creates the system on first use and registers it both as a service, so later calls find it,
    /// and as an end-of-frame system, so it gets ticked. Doing both only once keeps it from ticking
    /// twice a frame.
    /// </summary>
    public static AudioSystem Of(World world)
    {
        var s = world.GetService<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem();
        world.SetService(s);
        world.AddSystem(FramePhase.EndOfFrame, s);
        return s;
    }

    /// <summary>Installs the host's device in this world.</summary>
    public static void Install(World world, IAudioBackend backend) => Of(world).Backend = backend;

    public IAudioBackend Backend
    {
        // Setting null is allowed: the next read then puts a silent back end in place, so callers
        // here never see null.
        get => backend ??= new SilentAudioBackend();
        set => backend = value;
    }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    public void Tick(World world)
    {
        var dt = world.Time.UnscaledDeltaTime;
        walk.Clear();
        // Walks a copy, so a source may be added or removed during the loop without breaking the
        // enumeration.
        walk.AddRange(sources);
        foreach (var s in walk) s.Advance(dt);
        walk.Clear();
        Backend.Update(dt);
    }
}

/// <summary>
/// Plays a clip (music: loop it) and one-shots that overlap. <see cref="IsPlaying"/> holds while the clip or any
/// one-shot sounds; <see cref="Stop"/> ends them all. Switching the source off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<IAudioVoice> shots = new();
    [Serialized] AudioClip clip;
    [Serialized] bool loop;
    [Serialized] float volume = 1;
    [Serialized] bool mute;
    [Serialized] bool playOnEnable;
    IAudioVoice main;
    float delayLeft;
    bool delayed;

    public AudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // Only the main voice ends here. One-shots sound on, and a pending delay stays pending
            // and will start the new clip.
            StopMain();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (main != null) main.Loop = value; }
    }

    public float Volume
    {
        get => Math.Clamp(volume, 0, 1);
        set { volume = Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }

    public bool IsPlaying
    {
        get
        {
            // A delay still counting down counts as playing, though no voice exists yet.
            if (delayed || (main != null && main.IsPlaying)) return true;
            foreach (var s in shots) if (s.IsPlaying) return true;
            return false;
        }
    }

    public bool IsPaused => main != null && main.IsPaused;

    float Effective => mute ? 0 : Volume;

    IAudioBackend Backend => World != null ? AudioSystem.Of(World).Backend : null;

    /// <summary>Plays the clip from its start; after <see cref="Pause"/> it resumes instead.</summary>
    public void Play()
    {
        delayed = false;
        // A paused, unfinished voice goes on from where it was, along with the paused one-shots.
        // In other cases the old voice is stopped first, so calling this during playback restarts
        // the clip.
        if (main != null && main.IsPaused && !main.IsFinished)
        {
            UnPause();
            return;
        }
        StopMain();
        if (clip == null || Backend == null) return;
        main = Backend.Play(clip, Effective, loop);
    }

    /// <summary>Plays the clip after <paramref name="seconds"/> real seconds.</summary>
    public void PlayDelayed(float seconds)
    {
        // Zero or less plays at once. Otherwise the main voice stops now, and a second call
        // replaces the running countdown.
        if (seconds <= 0) { Play(); return; }
        StopMain();
        delayed = true;
        delayLeft = seconds;
    }

    public void PlayOneShot(AudioClip shot, float volumeScale = 1)
    {
        if (shot == null || Backend == null || !IsActiveAndEnabled) return;
        shots.Add(Backend.Play(shot, Effective * Math.Clamp(volumeScale, 0, 1), false));
    }

    public void Pause()
    {
        main?.Pause();
        foreach (var s in shots) s.Pause();
    }

    public void UnPause()
    {
        main?.Resume();
        foreach (var s in shots) s.Resume();
    }

    public void Stop()
    {
        delayed = false;
        StopMain();
        foreach (var s in shots) s.Stop();
        shots.Clear();
    }

    void StopMain()
    {
        main?.Stop();
        main = null;
    }

    void ApplyVolume()
    {
        if (main != null) main.Volume = Effective;
        foreach (var s in shots) s.Volume = Effective;
    }

    internal void Advance(float dt)
    {
        // Finished one-shots are dropped once per tick, which keeps the list from growing.
        shots.RemoveAll(s => s.IsFinished);
        if (!delayed) return;
        delayLeft -= dt;
        // The clip starts on the first tick that brings the rest to zero or below: 0.05 s at 0.02
        // s per tick leaves 0.03, 0.01, then -0.01, so it starts on the third.
        if (delayLeft > 0) return;
        delayed = false;
        if (clip != null && Backend != null) main = Backend.Play(clip, Effective, loop);
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Of(World).Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        World?.GetService<AudioSystem>()?.Remove(this);
    }
}

/// <summary>Marks where sound is heard; stereo placement is not modelled.</summary>
public sealed class AudioListener : Component
{
}
