using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>Playback of the game's sounds and music through the object's audio source.</summary>
public sealed partial class audio_man
{
    /// <summary>The source that loops the music and plays the sounds over it.</summary>
    public AudioSource? aud;
    public AudioClip? create_sound;
    public AudioClip? delete_sound;
    public AudioClip? click_sound;
    public AudioClip? allert_sound;
    public AudioClip? treck;
    /// <summary>Loudness of the music; the sounds play at <see cref="sound_volume"/> over it.</summary>
    public float music_volume = 0.45f;
    public float sound_volume = 0.9f;

    protected override void Awake()
    {
        create_sound ??= SoundSynth.Create();
        delete_sound ??= SoundSynth.Delete();
        click_sound ??= SoundSynth.Click();
        allert_sound ??= SoundSynth.Alert();
        treck ??= SoundSynth.MusicLoop();
        aud = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        aud.clip = treck;
        aud.loop = true;
        aud.volume = music_volume;
        aud.Play();
        music_playing = true;
    }

    public AudioClip? ClipOf(SoundType t) => t switch
    {
        SoundType.create => create_sound,
        SoundType.delete => delete_sound,
        SoundType.click => click_sound,
        SoundType.allert => allert_sound,
        _ => null,
    };

    private void PlayClip(SoundType t)
    {
        if (aud == null || aud.volume <= 0) return;
        aud.PlayOneShot(ClipOf(t), sound_volume / aud.volume);
    }

    private void SetMusic(bool on)
    {
        if (aud == null) return;
        if (!on) aud.Stop();
        else if (!aud.isPlaying) aud.Play();
    }
}
