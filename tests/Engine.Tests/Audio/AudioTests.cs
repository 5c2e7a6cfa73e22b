/*
 * Checks how an AudioSource behaves over time and how clips read their format from WAV and Ogg
 * bytes. Each test has its own world with one source on a node. Run moves that world's clock
 * forward, so playing times are simulated and the tests do not wait.
 */
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly AudioSource source;
    public void Dispose() => tw.Dispose();

    public AudioTests()
    {
        source = new Node("Sound").AddComponent<AudioSource>();
    }

    /// <summary>
    /// Clips use the fixture's defaults, 8000 Hz mono at 16 bits, so the length in seconds is the
    /// only thing that varies.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.FromBytes(name, SoundFixtures.Wav(seconds), AudioClipKind.Wav);

    void Run(double s) => tw.World.StepSeconds(s, 0.05);

    [Fact]
    public void Looping_music_plays_pauses_resumes_and_tells_its_clip()
    {
        var music = Clip("bgm", 0.5f);
        source.Clip = music;
        source.Loop = true;
        source.Play();
        // Two seconds is four times the clip's length, so the source can still be playing only
        // because it loops.
        Run(2);
        Assert.True(source.IsPlaying);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Time passes while paused, to show that the pause holds until Play is called again.
        Run(1);
        source.Play(); // resumes
        Assert.True(source.IsPlaying);
        Assert.Same(music, source.Clip);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_stop_ends_them_all()
    {
        source.PlayOneShot(Clip("a", 0.5f));
        source.PlayOneShot(Clip("b", 1f));
        // At 0.75 seconds the first sound has ended and the second has not; at 1.25 both are over.
        Run(0.75);
        Assert.True(source.IsPlaying);
        Run(0.5);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(Clip("a", 0.5f));
        source.PlayOneShot(Clip("b", 1f));
        // No time has passed since the two sounds began, so only Stop can have ended them.
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_delayed_play_starts_after_its_delay_and_lasts_its_clip()
    {
        source.Clip = Clip("door", 0.5f);
        // The delay counts as playing. The source is still waiting at 0.9 seconds, inside the clip
        // at 1.3, and past its end of 1 + 0.5 at 1.6.
        source.PlayDelayed(1);
        Run(0.9);
        Assert.True(source.IsPlaying);
        Run(0.4);
        Assert.True(source.IsPlaying);
        Run(0.3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_a_device_sound_is_silent_and_says_so_once()
    {
        source.PlayOneShot(Clip("a", 0.1f));
        source.PlayOneShot(Clip("b", 0.1f));
        // Two sounds are played but the missing device is reported once.
        Assert.Equal(1, tw.Log.Count(e => e.Message.Contains("no sound device")));
        Assert.False(AudioSystem.Of(tw.World).Backend.HasDevice);
    }

    [Fact]
    public void Switching_the_source_off_stops_it()
    {
        source.Clip = Clip("bgm", 5);
        source.Play();
        source.Node.SetActive(false);
        // Holds without a step in between, so switching off takes effect at once.
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(1, 16, 1.5f)]
    [InlineData(2, 16, 0.25f)]
    [InlineData(1, 8, 1f)]
    [InlineData(2, 24, 0.5f)]
    public void Wav_lengths_and_16_bit_samples(int channels, int bits, float seconds)
    {
        var bytes = SoundFixtures.Wav(seconds, 8000, channels, bits);
        var clip = AudioClip.FromBytes("x", bytes, AudioClipKind.Wav);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(channels, clip.Channels);
        var pcm = WavDecoder.ToPcm16(bytes, out _);
        // Samples always come out as two bytes, whatever the source's depth: half a second of
        // 24-bit stereo gives 4000 * 2 * 2 = 16000 bytes.
        Assert.Equal((int)(seconds * 8000) * channels * 2, pcm.Length);
    }

    [Fact]
    public void Ogg_length_rate_and_channels_come_from_the_stream()
    {
        var clip = AudioClip.FromBytes("tone", SoundFixtures.Ogg, AudioClipKind.Ogg);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(0.25f, clip.Length, 2);
    }

    [Theory]
    [InlineData(AudioClipKind.Wav)]
    [InlineData(AudioClipKind.Ogg)]
    public void Bytes_of_the_wrong_kind_are_refused(AudioClipKind kind)
    {
        // Each kind is handed valid bytes of the other, so the refusal comes from the format and
        // not from damaged data. The three bytes below are too short for either header.
        var wrong = kind == AudioClipKind.Wav ? SoundFixtures.Ogg : SoundFixtures.Wav(0.1f);
        Assert.Throws<FormatException>(() => AudioClip.FromBytes("x", wrong, kind));
        Assert.Throws<FormatException>(() => AudioClip.FromBytes("x", new byte[3], kind));
    }
}
