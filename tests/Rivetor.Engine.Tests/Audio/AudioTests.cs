/*
 * Checks AudioSource against a scene stepped by hand with Frame, and the SoundSynth clips by their
 * samples. Playback tests that look at the device register a RecordingOutput as the scene's
 * IAudioOutput and read its lists afterwards; the first test registers none, so the playing state
 * has to follow scene time alone. The clips used there are silent, since only length, name and
 * flags matter. The synthesis tests need no scene and measure loudness, edges and the loop's join.
 */
namespace Rivetor.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Takes the place of a sound device: it logs each call and plays nothing. Voice ids count up
    /// from 1, so a test can tell which start a later Stop or SetVolume refers to.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<(int id, AudioClip clip, float volume, bool loop)> Started = new();
        public readonly List<int> Stopped = new();
        public readonly Dictionary<int, float> Volumes = new();
        private int _next = 1;

        public int Start(AudioClip clip, float volume, bool loop)
        {
            Started.Add((_next, clip, volume, loop));
            return _next++;
        }

        public void Stop(int voice) => Stopped.Add(voice);
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
    }

    /// <summary>
    /// At 1000 samples a second, Clip(0.5f) holds 500 zero samples and lasts half a second.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "c") => new(name, new short[(int)(1000 * seconds)], 1000);

    [Fact]
    public void A_clip_plays_for_its_length_on_the_scenes_clock()
    {
        var scene = new Scene();
        var src = scene.CreateObject("a").AddComponent<AudioSource>();
        src.clip = Clip(0.5f);
        Assert.False(src.isPlaying);
        src.Play();
        Assert.True(src.isPlaying);
        // 20 frames of 0.02 s reach 0.4 s, short of the clip's 0.5 s; the 6 more below reach 0.52
        // s and pass its end.
        for (int i = 0; i < 20; i++) scene.Frame(0.02);
        Assert.True(src.isPlaying);
        for (int i = 0; i < 6; i++) scene.Frame(0.02);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Looping_music_plays_until_stopped_and_reaches_the_device()
    {
        var scene = new Scene();
        var output = new RecordingOutput();
        scene.SetService<IAudioOutput>(output);
        var src = scene.CreateObject("music").AddComponent<AudioSource>();
        src.clip = Clip(0.1f, "music");
        src.loop = true;
        src.volume = 0.6f;
        src.Play();
        // One second is ten lengths of the 0.1 s clip, yet the device must see a single start:
        // repeating is left to its loop flag.
        for (int i = 0; i < 50; i++) scene.Frame(0.02);
        Assert.True(src.isPlaying);
        Assert.Single(output.Started);
        Assert.Equal(("music", 0.6f, true), (output.Started[0].clip.name, output.Started[0].volume, output.Started[0].loop));
        src.volume = 0.2f;
        // No frame runs in between, so the setter itself must reach the playing voice.
        Assert.Equal(0.2f, output.Volumes[output.Started[0].id]);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal([output.Started[0].id], output.Stopped);
    }

    [Fact]
    public void Playing_again_restarts_and_one_shots_overlay_without_touching_the_own_clip()
    {
        var scene = new Scene();
        var output = new RecordingOutput();
        scene.SetService<IAudioOutput>(output);
        var src = scene.CreateObject("a").AddComponent<AudioSource>();
        src.clip = Clip(1f, "music");
        src.loop = true;
        src.Play();
        src.PlayOneShot(Clip(0.1f, "click"), 0.5f);
        src.PlayOneShot(Clip(0.1f, "click"));
        src.PlayOneShot(null);
        Assert.True(src.isPlaying);
        Assert.Equal(["music", "click", "click"], output.Started.Select(s => s.clip.name));
        Assert.Equal(0.5f, output.Started[1].volume);
        Assert.Empty(output.Stopped);
        src.Play();
        // Voice 1 is the source's own music; the one-shots hold 2 and 3 and go on. The fourth
        // start is the music again, and the null clip added none.
        Assert.Equal([1], output.Stopped);
        Assert.Equal(4, output.Started.Count);
    }

    [Fact]
    public void A_loop_started_before_the_device_was_ready_starts_when_it_is()
    {
        var scene = new Scene();
        var src = scene.CreateObject("music").AddComponent<AudioSource>();
        src.clip = Clip(1f);
        src.loop = true;
        src.Play();
        scene.Frame(0.02);
        var output = new RecordingOutput();
        scene.SetService<IAudioOutput>(output);
        scene.Frame(0.02);
        scene.Frame(0.02);
        // The second frame would reveal a source that starts its loop anew each frame.
        Assert.Single(output.Started);
        Assert.True(output.Started[0].loop);
    }

    [Fact]
    public void Disabling_the_source_stops_its_clip()
    {
        var scene = new Scene();
        var output = new RecordingOutput();
        scene.SetService<IAudioOutput>(output);
        var go = scene.CreateObject("music");
        var src = go.AddComponent<AudioSource>();
        src.clip = Clip(1f);
        src.loop = true;
        src.Play();
        go.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Single(output.Stopped);
    }

    public static TheoryData<string> Clips => new() { "click", "create", "delete", "alert", "music" };

    private static AudioClip Make(string name) => name switch
    {
        "click" => SoundSynth.Click(),
        "create" => SoundSynth.Create(),
        "delete" => SoundSynth.Delete(),
        "alert" => SoundSynth.Alert(),
        _ => SoundSynth.MusicLoop(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Synthesised_clips_are_audible_unclipped_and_start_and_end_quietly(string name)
    {
        var clip = Make(name);
        Assert.Equal(name, clip.name);
        Assert.True(clip.length > 0.02f && clip.length < 20f);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = clip.samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32000);
        double rms = Math.Sqrt(clip.samples.Average(s => (double)s * s));
        Assert.True(rms > 300, $"rms {rms}");
        // Music is exempt: a loop need not begin or end near silence, only join, which the next
        // test measures.
        if (name != "music")
        {
            Assert.True(Math.Abs((int)clip.samples[0]) < 2000);
            Assert.True(Math.Abs((int)clip.samples[^1]) < 1500);
        }
    }

    [Fact]
    public void The_music_loop_joins_without_a_jump()
    {
        var clip = SoundSynth.MusicLoop();
        var s = clip.samples;
        // The step across the join is no larger than the steps inside the loop.
        int seam = Math.Abs(s[0] - s[^1]);
        int largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam}, largest step {largestStep}");
        Assert.Equal(12f, clip.length, 2);
        // The same every time.
        Assert.Equal(s, SoundSynth.MusicLoop().samples);
    }
}
