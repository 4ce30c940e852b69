/*
 * Checks the search for a sound output and the opening of a real one. The first test builds a
 * small file tree in a temporary folder and hands its paths to the probe, so its cases need no
 * sound hardware. The second asks the probe about the machine itself, then tries to open a device:
 * without one it checks the reason given, with one it plays and stops a clip.
 */
using Engine.Audio;

namespace Engine.Raylib.Tests;

public sealed class AudioDeviceTests
{
    [Theory]
    [InlineData(new[] { "snd/pcmC0D0p" }, null, null, true)]          // a playback device
    [InlineData(new[] { "snd/pcmC0D0c", "snd/controlC0" }, null, null, false)] // capture and control only
    [InlineData(new string[0], null, null, false)]                     // no sound folder at all
    [InlineData(new[] { "run/pulse/native" }, "run", null, true)]      // a PulseAudio socket
    [InlineData(new[] { "run/pipewire-0" }, "run", null, true)]        // a PipeWire socket
    [InlineData(new string[0], "run", "tcp:127.0.0.1", true)]          // a named server
    public void A_device_is_looked_for_as_a_playback_device_or_a_sound_server(string[] files, string? runtime, string? pulse, bool found)
    {
        string root = Directory.CreateTempSubdirectory("audio-probe-").FullName;
        try
        {
            foreach (string f in files)
            {
                string path = Path.Combine(root, f);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
            // The probe returns null when it finds something, hence the comparison with found. The
            // snd path is passed even in rows that create no such folder.
            string? why = AudioDeviceProbe.WhyNoneOnLinux(Path.Combine(root, "snd"), runtime is null ? null : Path.Combine(root, runtime), pulse);
            Assert.Equal(found, why is null);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Opening_plays_on_a_real_device_or_gives_the_reason_there_is_none()
    {
        string? expected = AudioDeviceProbe.WhyNone();
        using RaylibAudioDevice? device = RaylibAudioDevice.TryOpen(out string? whyNot);
        if (device is null)
        {
            // A reason is required in either case: the probe may find a device (expected is null)
            // and opening it can still fail.
            Assert.False(string.IsNullOrWhiteSpace(whyNot));
            if (expected is not null) Assert.Equal(expected, whyNot); // no device: the library is never asked
            return;
        }
        Assert.Null(whyNot);
        Assert.True(device.IsAvailable);
        Assert.Null(RaylibAudioDevice.TryOpen(out string? second)); // one per process
        Assert.Contains("already open", second);

        var samples = new short[8000];
        // One second of a 440 Hz tone: 8000 samples at 8000 Hz, peaking at 3000 of 32767. It is
        // looped below so that the clip cannot run out before Stop is tested.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 2 * Math.PI * 440 / 8000) * 3000);
        int handle = device.Play(AudioClip.FromPcm16("beep", 8000, 1, samples), 0.2f, loop: true);
        Assert.True(handle > 0);
        device.Update();
        Assert.True(device.IsPlaying(handle));
        device.Stop(handle);
        Assert.False(device.IsPlaying(handle));
        Assert.Equal(-1, device.Play(AudioClip.FromBytes("junk.ogg", [1, 2, 3, 4]), 1f, loop: false)); // undecodable
    }
}
