using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>The game's sounds and its background music.</summary>
public sealed partial class audio_man : Component
{
    /// <summary>The sounds played so far, newest last (the most recent 64), for the log and for tests.</summary>
    [NotCopied] public List<SoundType> played = new();
    public bool music_playing;

    public void PlaySound(SoundType t)
    {
        played.Add(t);
        if (played.Count > 64) played.RemoveAt(0);
        PlayClip(t);
    }

    public void OnOffMusic(bool b)
    {
        music_playing = b;
        SetMusic(b);
    }
}
