/*
 * Checks how clip lengths and file types are worked out and how playback is tracked without sound
 * hardware. Clips are built in memory, and damaged WAV files are made by cutting or overwriting
 * bytes of a good one. The playback tests step a headless runner by hand, so sound time follows
 * the stepped frames and not the wall clock. A counting device put in through the world options
 * shows when the world updates and disposes its audio.
 */
using Engine.Audio;
using Engine.Runners;

namespace Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// Makes a silent 16-bit clip. The frame count is cut to a whole number before it is multiplied
    /// by the channels: 0.25 s at 44100 Hz in stereo is 11025 frames, or 22050 samples.
    /// </summary>
    private static AudioClip Tone(double seconds, int rate = 8000, int channels = 1) =>
        AudioClip.FromPcm16("tone", rate, channels, new short[(int)(seconds * rate) * channels]);

    [Fact]
    public void Wav_length_is_read_from_the_header_and_damaged_files_give_none()
    {
        Assert.Equal(0.5, Tone(0.5).WavSeconds!.Value, 6);
        Assert.Equal(0.25, Tone(0.25, 44100, 2).WavSeconds!.Value, 6);

        byte[] whole = Tone(1).Data;
        // After the 44-byte header, 8000 bytes remain. At 8000 Hz, mono and 2 bytes a sample, one
        // second takes 16000 bytes, which gives 0.5 s.
        Assert.Equal(0.5, AudioClip.FromBytes("cut.wav", whole[..(44 + 8000)]).WavSeconds!.Value, 6); // a cut-off file plays what it holds
        // Thirty bytes end inside the format chunk, before the sample data begins.
        Assert.Null(AudioClip.FromBytes("head.wav", whole[..30]).WavSeconds);
        Assert.Null(AudioClip.FromBytes("x.ogg", "OggS\0\0\0\0\0\0\0\0\0\0"u8.ToArray()).WavSeconds);
        byte[] noRate = (byte[])whole.Clone();
        // Bytes 28 to 31 hold the byte rate, the divisor that turns a data size into seconds. With
        // zero there, no length can be given.
        noRate[28] = noRate[29] = noRate[30] = noRate[31] = 0;
        Assert.Null(AudioClip.FromBytes("rate.wav", noRate).WavSeconds);
        byte[] hugeChunk = (byte[])whole.Clone();
        hugeChunk[16] = hugeChunk[17] = hugeChunk[18] = hugeChunk[19] = 0xFF; // fmt chunk claims 4 GiB
        Assert.Null(AudioClip.FromBytes("huge.wav", hugeChunk).WavSeconds);
    }

    [Theory]
    [InlineData("a.wav", ".wav")]
    [InlineData("Music/Theme.OGG", ".ogg")]
    [InlineData("b.mp3", ".mp3")]
    public void Clip_file_type_comes_from_the_name(string name, string type) =>
        Assert.Equal(type, AudioClip.FromBytes(name, [1]).FileType);

    [Theory]
    [InlineData("a.txt")]
    [InlineData("noextension")]
    public void Clips_of_other_file_types_are_refused(string name)
    {
        Assert.False(AudioClip.IsSoundFileName(name));
        Assert.Throws<ArgumentException>(() => AudioClip.FromBytes(name, [1]));
    }

    [Fact]
    public void A_silent_world_tracks_sounds_for_their_length_and_loops_until_stopped()
    {
        using var runner = new HeadlessRunner();
        IAudioDevice audio = runner.World.Audio;
        Assert.IsType<SilentAudioDevice>(audio);
        Assert.False(audio.IsAvailable);

        int shot = audio.Play(Tone(0.5), 1f, loop: false);
        int loop = audio.Play(Tone(0.1), 0.5f, loop: true);
        int unknownLength = audio.Play(AudioClip.FromBytes("x.ogg", [1, 2, 3]), 1f, loop: false);
        Assert.True(shot > 0 && loop > shot && unknownLength > loop);

        runner.Step(0.25);
        Assert.True(audio.IsPlaying(shot));
        Assert.False(audio.IsPlaying(unknownLength)); // no length to wait for: over at the next frame
        // The total is now 0.55 s, past the 0.5 s clip, while the 0.1 s loop has run through
        // several times.
        runner.Step(0.3);
        Assert.False(audio.IsPlaying(shot));
        Assert.True(audio.IsPlaying(loop));
        audio.Stop(loop);
        Assert.False(audio.IsPlaying(loop));
        audio.Stop(12345); // unknown handles are ignored
    }

    [Fact]
    public void The_world_updates_its_audio_device_every_frame_and_disposes_it_at_the_end()
    {
        var device = new CountingDevice();
        var runner = new HeadlessRunner(new WorldOptions { Audio = device, ConsoleOut = null, ConsoleError = null });
        Assert.Same(device, runner.World.Audio);
        runner.Run(frames: 3);
        Assert.Equal((3, false), (device.Updates, device.Disposed));
        runner.Dispose();
        // The device was made by the test, yet disposing the runner disposes it too: the world
        // takes ownership of what it is given.
        Assert.True(device.Disposed);
    }

    private sealed class CountingDevice : IAudioDevice
    {
        public int Updates;
        public bool Disposed;
        public bool IsAvailable => true;
        public int Play(AudioClip clip, float volume, bool loop) => 1;
        public void SetVolume(int handle, float volume) { }
        public void Stop(int handle) { }
        public bool IsPlaying(int handle) => false;
        public void Update() => Updates++;
        public void Dispose() => Disposed = true;
    }
}
