namespace Rivetor.Engine;

/// <summary>Plays clips on a sound device; set as a scene service by the window host. Without one the scene is silent.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip at a volume (0 to 1), once or looping; returns a voice number above 0.</summary>
    int Start(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
}
