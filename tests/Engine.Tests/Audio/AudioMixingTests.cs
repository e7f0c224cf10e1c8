/*
 * Drives the audio engine by hand and checks the samples that come out. A test first makes a
 * HeadlessHost, then reaches the engine through World.Current, starts sources on clips whose
 * values are known in advance, and pulls frames with Mix. Pulling frames is what moves playback
 * on, so successive calls return neighbouring stretches of one timeline, and the order of Play,
 * Pause and Mix calls decides what is heard. The WAV tests write bytes with WavCodec, read them
 * back and compare, some of them by playing the clip.
 */
namespace Brimvale.Engine.Tests.Audio;

public class AudioMixingTests
{
    /// <summary>A constant-value mono clip: every mixed sample shows which clip played it.</summary>
    private static AudioClip Dc(string name, float value, int frames) => new(name, 1, AudioEngine.SampleRate, Enumerable.Repeat(value, frames).ToArray());

    /// <summary>
    /// Frames are interleaved stereo, so frame n has its left sample at n * 2 and its right at n *
    /// 2 + 1. A call carries on where the last one stopped: after Mix(40), Mix(1) returns the 41st
    /// frame.
    /// </summary>
    private static float[] Mix(int frames)
    {
        var buf = new float[frames * 2];
        World.Current.Audio.Mix(buf);
        return buf;
    }

    /// <summary>
    /// The object is made in the current world, so a host must exist before this is called. The
    /// source stays silent until the caller starts it.
    /// </summary>
    private static AudioSource Source(AudioClip clip)
    {
        var s = new GameObject("Source").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void A_clip_scheduled_at_the_end_of_another_follows_it_without_a_gap()
    {
        new HeadlessHost();
        var first = Source(Dc("a", 0.25f, 1000));
        var second = Source(Dc("b", 0.5f, 1000));
        // Starting a little ahead leaves silent frames in front of the first clip, so a start that
        // comes too early shows up as well as one that comes late.
        var start = World.Current.Audio.DspTime + 0.01;
        first.PlayScheduled(start);
        second.PlayScheduled(start + first.Clip!.Length);
        // The start time serves directly as an index into the buffer, which holds only while the
        // audio clock stands at zero when Mix is first called.
        var startFrame = (int)Math.Round(start * AudioEngine.SampleRate);
        // Two clips of 1000 frames fill 2000 frames after the start; the 500 left over show the
        // silence behind them.
        var mix = Mix(startFrame + 2500);
        Assert.Equal(0f, mix[(startFrame - 1) * 2]);
        Assert.Equal(0.25f, mix[startFrame * 2]);
        Assert.Equal(0.25f, mix[(startFrame + 999) * 2]);
        Assert.Equal(0.5f, mix[(startFrame + 1000) * 2]);
        Assert.Equal(0.5f, mix[(startFrame + 1999) * 2 + 1]);
        Assert.Equal(0f, mix[(startFrame + 2000) * 2]);
        Assert.False(first.IsPlaying);
    }

    /// <summary>
    /// The factor is 10^(dB / 20), so -6.0206 dB gives 0.5 and the 0.8 clip is heard at 0.4. At -80
    /// dB the factor is 0.0001, which is 0 at the three decimals compared here.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    public void Exposed_mixer_volumes_in_decibels_scale_the_sources_routed_through_them(float db, float gain)
    {
        new HeadlessHost();
        var mixer = World.Current.Audio.Mixer;
        Assert.True(mixer.SetFloat("MusicVolume", db));
        var s = Source(Dc("m", 0.8f, 100));
        s.OutputAudioMixerGroup = mixer.FindGroup("Music");
        s.Play();
        Assert.Equal(0.8f * gain, Mix(10)[0], 3);
        Assert.True(mixer.GetFloat("MusicVolume", out var back));
        // The value comes back as it was set, -100 included, whatever gain it leads to.
        Assert.Equal(db, back);
    }

    /// <summary>
    /// This mixer stands apart from the world's own, and its gains are read directly, without
    /// mixing a sample. Two groups at 0.5 give 0.5 * 0.5 = 0.25; clearing the child's volume puts
    /// its own factor back to 1, which leaves the master's 0.5.
    /// </summary>
    [Fact]
    public void Parent_groups_multiply_and_unknown_parameters_are_refused()
    {
        new HeadlessHost();
        var mixer = new AudioMixer("Test");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("Master", mixer.Master);
        mixer.ExposeVolume("Music", music);
        mixer.SetFloat("Master", -6.0206f);
        mixer.SetFloat("Music", -6.0206f);
        Assert.Equal(0.25f, music.Gain, 3);
        Assert.False(mixer.SetFloat("Nope", 0));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.True(mixer.ClearFloat("Music"));
        Assert.Equal(0.5f, music.Gain, 3);
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music"));
    }

    [Fact]
    public void Sounds_that_add_up_past_the_ceiling_are_turned_down_together_and_given_back_once_the_mix_is_quiet()
    {
        new HeadlessHost();
        // Each source needs a clip of its own: one clip started three times at once would be heard
        // once, and the sum would never reach 1.5.
        var loud = Enumerable.Range(0, 3).Select(i => Source(Dc("loud" + i, 0.5f, AudioEngine.SampleRate / 2))).ToList();
        foreach (var s in loud) s.Play();
        var together = Mix(AudioEngine.SampleRate / 2);
        // 1.5 would clip at full scale; the mix is held at its ceiling, a little under -1 dBFS, from the first sample.
        Assert.All(together, v => Assert.InRange(v, 0.5f, AudioEngine.Ceiling));
        Assert.Equal(AudioEngine.Ceiling, together[^1], 4);

        // The loud moment is over: a quiet sound comes back to its own level within a second, not held down for good.
        var quiet = Source(Dc("quiet", 0.4f, AudioEngine.SampleRate * 2));
        quiet.Play();
        var after = Mix(AudioEngine.SampleRate * 3 / 2);
        // The turn-down is still in force when the quiet clip starts: 0.4 * 0.88 / 1.5 is about
        // 0.235.
        Assert.InRange(after[0], 0.2f, 0.3f);
        // With two samples to a frame, this index is one second in, where the level must be back
        // to at least 99% of 0.4.
        Assert.InRange(after[AudioEngine.SampleRate * 2], 0.396f, 0.4f);
        Assert.Equal(0.4f, after[^1], 3);
    }

    /// <summary>
    /// A repeat that is dropped leaves 0.3 + 0.5 = 0.8, which is under the ceiling, so the limiter
    /// plays no part. Three effects that all count make 0.3 + 1.5 = 1.8, which is held at the
    /// ceiling. The peak alone therefore tells the two outcomes apart.
    /// </summary>
    [Theory]
    // One effect asked for by three cleared groups in one frame: heard once, and the music beside it keeps its level.
    [InlineData("same clip, same frame", true, 0, false, 0.8f)]
    [InlineData("same clip, 10 ms apart", true, 10, false, 0.8f)]
    [InlineData("same clip, 40 ms apart", true, 40, false, AudioEngine.Ceiling)]
    [InlineData("same clip as one-shots", true, 0, true, 0.8f)]
    // Different sounds at once are different sounds: they add, and the limiter holds them.
    [InlineData("three clips, same frame", false, 0, false, AudioEngine.Ceiling)]
    public void One_clip_started_again_within_a_few_milliseconds_is_heard_once(string when, bool sameClip, int apartMs, bool oneShots, float heard)
    {
        new HeadlessHost();
        var music = Source(Dc("music", 0.3f, AudioEngine.SampleRate));
        music.Loop = true;
        music.Play();
        // A quarter of a second outlasts the longest case: 3 * 40 ms between starts plus 100 ms at
        // the end is 220 ms, so all the effects still overlap when the peak is taken.
        var clip = Dc("match", 0.5f, AudioEngine.SampleRate / 4);
        var effects = Enumerable.Range(0, 3).Select(i => Source(sameClip ? clip : Dc("match" + i, 0.5f, AudioEngine.SampleRate / 4))).ToList();
        var apart = apartMs * AudioEngine.SampleRate / 1000;
        var mixed = new List<float>();
        foreach (var effect in effects)
        {
            if (oneShots) effect.PlayOneShot(effect.Clip!);
            else effect.Play();
            // At least one frame is mixed after each start, so the "same frame" cases have starts
            // one sample frame apart.
            mixed.AddRange(Mix(Math.Max(apart, 1)));
        }
        mixed.AddRange(Mix(AudioEngine.SampleRate / 10));
        Assert.True(Math.Abs(mixed.Max() - heard) < 1e-3f, $"{when}: the mix reached {mixed.Max():0.000}, not {heard:0.000}");
    }

    [Fact]
    public void A_listener_hears_how_far_the_limiter_turned_the_mix_down()
    {
        new HeadlessHost();
        using var ear = AudioRecorder.StartAsDevice(World.Current, 5);
        var quiet = Source(Dc("quiet", 0.3f, AudioEngine.SampleRate));
        quiet.Play();
        // A tenth of a second is mixed before each reading, to match the 0.1 passed to LimiterCut.
        // The second reading then covers the loud stretch and not the quiet one before it.
        Mix(AudioEngine.SampleRate / 10);
        Assert.Equal(0f, ear.LimiterCut(0.1));
        var loud = Source(Dc("loud", 0.9f, AudioEngine.SampleRate / 10));
        loud.Play();
        Mix(AudioEngine.SampleRate / 10);
        // 1.2 held at 0.88: the quiet sound under it dipped by 2.7 dB.
        Assert.Equal(20f * MathF.Log10(AudioEngine.Ceiling / 1.2f), ear.LimiterCut(0.1), 2);
    }

    [Fact]
    public void Pause_holds_the_position_loop_wraps_and_stop_silences()
    {
        new HeadlessHost();
        // Frame i holds i / 100, so the value heard gives the playback position.
        var ramp = new AudioClip("ramp", 1, AudioEngine.SampleRate, Enumerable.Range(0, 100).Select(i => i / 100f).ToArray());
        var s = Source(ramp);
        s.Loop = true;
        s.Play();
        Mix(40);
        s.Pause();
        Assert.False(s.IsPlaying);
        // These 50 frames pass in silence and must not move the position, which is why the next
        // sample after UnPause is 0.40 and not 0.90.
        Assert.Equal(0f, Mix(50)[0]);
        s.UnPause();
        Assert.Equal(0.40f, Mix(1)[0], 4);
        // 40 frames before the pause, 1 after it and these 59 make 100, the full length of the
        // clip.
        Mix(59);
        Assert.Equal(0f, Mix(1)[0], 4); // wrapped to the start
        Assert.True(s.IsPlaying);
        s.Stop();
        // Had it gone on playing, the frames after the wrap would climb from 0.01, so a maximum of
        // 0 proves silence.
        Assert.Equal(0f, Mix(10).Max());
    }

    /// <summary>
    /// Nothing calls Mix here: ten steps of 0.1 s must move the audio clock by 1.0 s on their own.
    /// The click lasts 1/20 s, so its voice has to be gone by the end.
    /// </summary>
    [Fact]
    public void Without_a_device_the_audio_clock_follows_frame_time_and_one_shots_end()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var s = new GameObject("Fx").AddComponent<AudioSource>();
        s.PlayOneShot(Dc("click", 1, AudioEngine.SampleRate / 20));
        var before = World.Current.Audio.DspTime;
        host.Step(10);
        Assert.Equal(1.0, World.Current.Audio.DspTime - before, 2);
        Assert.Equal(0, World.Current.Audio.VoiceCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5000)] // more than one piece of the reader
    public void A_wav_file_read_from_a_stream_skips_other_chunks_and_keeps_every_sample(int frames)
    {
        var samples = Enumerable.Range(0, frames * 2).Select(i => MathF.Sin(i * 0.01f) * 0.9f).ToArray();
        var plain = WavCodec.Write(2, 44100, samples);
        // An odd-sized chunk before the data, padded to an even length as files carry it.
        byte[] list = [(byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0];
        // The RIFF header and format chunk take 36 bytes, so the extra chunk lands just before the
        // data chunk. A reader that skipped its 3 bytes but not the padding byte would look for
        // the next chunk one byte early.
        var wav = plain[..36].Concat(list).Concat(plain[36..]).ToArray();
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, wav);
            using var file = File.OpenRead(path);
            var (ch, rate, back) = WavCodec.Read(file, path);
            Assert.Equal((2, 44100, samples.Length), (ch, rate, back.Length));
            Assert.All(samples.Zip(back), p => Assert.InRange(p.Second - p.First, -1e-4f, 1e-4f));
        }
        finally { File.Delete(path); }
        // A data chunk that claims more than the file holds reads what is there.
        var cut = plain[..^4];
        // Four bytes are two 16-bit samples, one stereo frame. In the one-frame case nothing is
        // left, and the read must give an empty array and not throw.
        Assert.Equal(samples.Length - 2, WavCodec.Read(cut).Samples.Length);
    }

    [Fact]
    public void A_16_bit_file_stays_16_bit_in_memory_and_mixes_as_its_float_copy_would()
    {
        new HeadlessHost();
        var samples = Enumerable.Range(0, 400).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray();
        var clip = WavCodec.ReadClip(new MemoryStream(WavCodec.Write(2, AudioEngine.SampleRate, samples)), "tone");
        Assert.NotNull(clip.Pcm16);
        // 400 interleaved samples are 200 stereo frames, and at two bytes a sample they take 800
        // bytes; floats would take 1600.
        Assert.Equal((2, 200, 800L), (clip.Channels, clip.Samples, clip.SizeInBytes));

        var fromShorts = Source(clip);
        fromShorts.Play();
        var heard = Mix(200);
        // Without this stop the first source could still add to the second mix.
        fromShorts.Stop();
        var fromFloats = Source(new AudioClip("tone", 2, AudioEngine.SampleRate, clip.Data));
        fromFloats.Play();
        // The comparison is exact, so mixing from shorts must scale them just as Data does when it
        // makes floats.
        Assert.Equal(Mix(200), heard);
        Assert.All(samples.Zip(heard), p => Assert.InRange(p.Second - p.First, -1e-4f, 1e-4f));
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0.75f)] // between samples, so every mix interpolates
    public void A_long_16_bit_file_plays_from_the_file_as_the_same_samples_would_from_memory(int channels, float pitch)
    {
        new HeadlessHost();
        // StreamedBytes counts bytes, so dividing by 2 and by the channels turns it into frames.
        // The 5000 on top push the file past that size, so it is streamed.
        var frames = WavCodec.StreamedBytes / 2 / channels + 5000;
        var samples = Enumerable.Range(0, frames * channels).Select(i => MathF.Sin(i * 0.013f) * 0.7f).ToArray();
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, WavCodec.Write(channels, AudioEngine.SampleRate, samples));
            AudioClip streamed;
            // The stream is closed before anything plays, so the clip has to open the file again
            // by the path in streamFrom.
            using (var file = File.OpenRead(path)) streamed = WavCodec.ReadClip(file, "long", path, streamFrom: path);
            Assert.True(streamed.IsStreamed);
            Assert.Equal((frames, 0L), (streamed.Samples, streamed.SizeInBytes));
            var held = new AudioClip("long", channels, AudioEngine.SampleRate, streamed.Data);

            float[] Play(AudioClip clip)
            {
                var source = Source(clip);
                source.Loop = true;
                source.Pitch = pitch;
                source.Play();
                // Past the end and round again: the loop steps back to the file's start.
                var heard = Enumerable.Range(0, 3).SelectMany(_ => Mix(frames / 2)).ToArray();
                source.Stop();
                return heard;
            }
            Assert.Equal(Play(held), Play(streamed));
            // Neither playing the clip nor reading its Data may leave the samples held in memory.
            Assert.Null(streamed.Pcm16);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Wav_files_round_trip_and_load_as_clips_from_content()
    {
        new HeadlessHost();
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var wav = WavCodec.Write(2, 22050, samples);
        var (ch, rate, back) = WavCodec.Read(wav);
        Assert.Equal((2, 22050), (ch, rate));
        Assert.All(samples.Zip(back), p => Assert.Equal(p.First, p.Second, 3));
        // Four bytes are too few for a RIFF header; the reader must report bad data and not run
        // off the end of the array.
        Assert.Throws<InvalidDataException>(() => WavCodec.Read([1, 2, 3, 4]));

        // The content path outlives the test, so the old one is kept and put back even when an
        // assertion fails.
        var old = Application.ContentPath;
        Application.ContentPath = ContentRoot.Locate();
        try
        {
            var clip = AudioClip.Load("sounds/swap")!;
            Assert.Equal(AudioEngine.SampleRate, clip.Frequency);
            Assert.InRange(clip.Length, 0.1f, 0.5f);
            // A missing sound gives null, not an exception.
            Assert.Null(AudioClip.Load("sounds/none"));
        }
        finally { Application.ContentPath = old; }
    }
}
