/*
 * Plays short generated clips through the desktop audio backend and decodes an Ogg clip directly.
 * The backend tests run in real time: they sleep, then call Update with the time slept, and read
 * the voice's state after it. The stream tests need no device and count decoded frames.
 */
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Desktop.Audio;
using Quillmoor.Engine.Tests.Audio;

namespace Quillmoor.Desktop.Tests.Audio;

public sealed class DesktopAudioTests
{
    [Theory]
    [InlineData(AudioClipKind.Wav)]
    [InlineData(AudioClipKind.Ogg)]
    public void The_device_or_its_silent_stand_in_plays_a_clip_to_its_end(AudioClipKind kind)
    {
        using var backend = DesktopAudio.Create();
        var bytes = kind == AudioClipKind.Ogg ? SoundFixtures.Ogg : SoundFixtures.Wav(0.25f, 22050);
        var clip = AudioClip.FromBytes("tone", bytes, kind);
        var voice = backend.Play(clip, 0.01f, false);
        backend.Update(0.01f);
        // Either state is accepted here, since only the end of the clip is certain.
        Assert.True(voice.IsPlaying || voice.IsFinished);
        // The clip plays in real time; the bound is only for one that never ends.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!voice.IsFinished && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
            backend.Update(0.05f);
        }
        Assert.True(voice.IsFinished);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void A_looping_stream_keeps_playing_until_stopped()
    {
        using var backend = DesktopAudio.Create();
        var voice = backend.Play(AudioClip.FromBytes("tone", SoundFixtures.Ogg, AudioClipKind.Ogg), 0.01f, true);
        // Twelve rounds of 50 ms are 0.6 s, more than twice the quarter-second clip, so a voice
        // that did not loop would have ended.
        for (var i = 0; i < 12; i++)
        {
            Thread.Sleep(50);
            backend.Update(0.05f);
        }
        Assert.True(voice.IsPlaying);
        voice.Stop();
        // The stop is checked after one more Update.
        backend.Update(0.05f);
        Assert.True(voice.IsFinished);
    }
}

public sealed class OggPcmStreamTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ogg_decodes_to_16_bit_samples_and_a_loop_starts_over(bool loop)
    {
        using var s = new OggPcmStream(SoundFixtures.Ogg) { Loop = loop };
        Assert.Equal(22050, s.SampleRate);
        var pcm = new byte[OggPcmStream.FramesPerBuffer * 2];
        var frames = 0;
        for (var i = 0; i < 6; i++)
        {
            // Read returns bytes, two to a mono 16-bit frame, and 0 once a stream that does not
            // loop has ended.
            var n = s.Read(pcm);
            if (n == 0) break;
            frames += n / 2;
        }
        // A quarter second at 22050 Hz is 5512 frames.
        if (loop) Assert.True(frames > 2 * 5512);
        else Assert.InRange(frames, 5512 - 64, 5512 + 64);
    }
}
