/*
 * Checks which sounds the interface starts and stops. Build puts a RecordingOutput into the scene
 * as its IAudioOutput before the interface is made, so start-up sounds are recorded too. The tests
 * then press buttons through the fixture, or call audio_man directly, and read the Started and
 * Stopped lists.
 */
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Tests.scene;

public class InterfaceAudioTests
{
    /// <summary>A sound device that writes down what it is asked to play.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<(int voice, string clip, float volume, bool loop)> Started = new();
        public readonly List<int> Stopped = new();
        /// <summary>
        /// Voice numbers go up from 1 and are not reused, so a number in Stopped points to one
        /// entry of Started.
        /// </summary>
        private int _next = 1;

        public int Start(AudioClip clip, float volume, bool loop)
        {
            Started.Add((_next, clip.name, volume, loop));
            return _next++;
        }

        public void Stop(int voice) => Stopped.Add(voice);
        public void SetVolume(int voice, float volume) { }
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it; the tests do so with "using var _
    /// = f".
    /// </summary>
    private static (InterfaceFixture f, RecordingOutput output) Build(bool musicOff = false)
    {
        var output = new RecordingOutput();
        var f = new InterfaceFixture(before: s =>
        {
            s.SetService<IAudioOutput>(output);
            // The value 1 means off. It has to be stored before the interface is built, because
            // the music is started during the build or the first frame.
            if (musicOff) s.Settings.SetInt("Music", 1);
        });
        return (f, output);
    }

    [Fact]
    public void The_music_loops_from_the_start_and_the_switch_stops_and_restarts_it()
    {
        var (f, output) = Build();
        using var _ = f;
        var music = Assert.Single(output.Started, s => s.loop);
        Assert.Equal("music", music.clip);

        f.Click("creations/music");
        Assert.Contains(music.voice, output.Stopped);
        // The first press must only stop the music, not start another loop.
        Assert.DoesNotContain(output.Started, s => s.loop && s.voice != music.voice);

        f.Click("creations/music");
        // Switching on again is a new Start with a new voice, so the count goes from 1 to 2.
        Assert.Equal(2, output.Started.Count(s => s.clip == "music" && s.loop));
    }

    [Fact]
    public void Music_switched_off_before_stays_silent_at_start()
    {
        var (f, output) = Build(musicOff: true);
        using var _ = f;
        f.Frame(3);
        var music = output.Started.Where(s => s.clip == "music").Select(s => s.voice).ToList();
        // Allows the music to be started and stopped at once, and also passes if it was never
        // started.
        Assert.All(music, v => Assert.Contains(v, output.Stopped));
        Assert.False(f.Get("creations/music").GetComponent<Engine.UI.Toggle>()!.isOn);
    }

    [Theory]
    [InlineData(SoundType.click, "click")]
    [InlineData(SoundType.create, "create")]
    [InlineData(SoundType.delete, "delete")]
    [InlineData(SoundType.allert, "alert")]
    public void Each_sound_plays_its_clip_once_over_the_music(SoundType type, string clip)
    {
        var (f, output) = Build();
        using var _ = f;
        var aud = f.ui.root.GetComponent<audio_man>()!;
        aud.PlaySound(type);
        var last = output.Started[^1];
        Assert.Equal((clip, false), (last.clip, last.loop));
        Assert.Equal(aud.sound_volume, last.volume, 3);
        // An effect must not cut off the music, so no voice may have been stopped.
        Assert.Empty(output.Stopped);
    }

    [Fact]
    public void A_button_press_is_heard_once()
    {
        var (f, output) = Build();
        // Only what is recorded after this point counts, so the start-up click is left out.
        using var _ = f;
        // (Start-up closes the help dialog seen before, with its click.)
        int before = output.Started.Count;
        f.Click("creations/bar/new_creation");
        Assert.Single(output.Started.Skip(before), s => s.clip == "click");
    }
}
