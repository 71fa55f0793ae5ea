namespace Rivetor.Engine;

/// <summary>
/// Plays its clip, once or looping, and short clips once over whatever already plays. Works without a sound
/// device: nothing is heard, but the playing state follows the clip's length on the scene's clock.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    private float _volume = 1f;

    [NotCopied] private bool _playing;
    [NotCopied] private double _startedAt;
    [NotCopied] private int _voice;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Output?.SetVolume(_voice, _volume);
        }
    }

    /// <summary>The source's own clip is playing: looping ones until stopped, others for the clip's length.</summary>
    public bool isPlaying
    {
        get
        {
            if (!_playing || clip == null) return false;
            if (loop) return true;
            return scene.Time.unscaledTime - _startedAt < clip.length;
        }
    }

    private IAudioOutput? Output => scene.TryGetService<IAudioOutput>();

    /// <summary>Starts the clip from the beginning (stopping it first if it plays).</summary>
    public void Play()
    {
        Stop();
        if (clip == null) return;
        _playing = true;
        _startedAt = scene.Time.unscaledTime;
        if (Output is { } o) _voice = o.Start(clip, _volume, loop);
    }

    public void Stop()
    {
        if (_voice != 0) Output?.Stop(_voice);
        _voice = 0;
        _playing = false;
    }

    /// <summary>Plays a clip once at the source's volume times <paramref name="volumeScale"/>, over anything playing.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null) return;
        Output?.Start(shot, Math.Clamp(_volume * volumeScale, 0f, 1f), loop: false);
    }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    // A looping clip asked for before the sound device was ready starts as soon as it is.
    protected override void Update()
    {
        if (_playing && loop && _voice == 0 && clip != null && Output is { } o) _voice = o.Start(clip, _volume, true);
    }

    protected override void OnDisable() => Stop();
}
