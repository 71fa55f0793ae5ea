using Raylib_cs;

namespace Rivetor.Engine.Raylib.Audio;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Plays a scene's clips on the sound device. One-shots go through raylib sounds made from the clip's samples
/// (with aliases so the same clip can overlap itself); looping clips stream through an audio stream that is
/// refilled at the start of every frame. Without a ready device every call does nothing.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int StreamFrames = 4096;
    private const int AliasesPerClip = 4;

    private readonly Scene _scene;
    private readonly Dictionary<AudioClip, List<Sound>> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextVoice = 1;
    private bool _disposed;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public Sound Sound;        // one-shot
        public AudioStream Stream; // loop
        public int Position;       // next frame of the clip to stream
        public short[]? Chunk;
    }

    public RaylibAudio(Scene scene)
    {
        _scene = scene;
        scene.SetService<IAudioOutput>(this);
        scene.FrameStarted += Pump;
    }

    private static bool Ready => Raylib.IsAudioDeviceReady();

    public int Start(AudioClip clip, float volume, bool loop)
    {
        if (_disposed || !Ready) return 0;
        int id = _nextVoice++;
        if (loop)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            var stream = Raylib.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(stream)) return 0;
            var v = new Voice { Clip = clip, Loop = true, Stream = stream, Chunk = new short[StreamFrames * clip.channels] };
            Raylib.SetAudioStreamVolume(stream, volume);
            Feed(v);
            Raylib.PlayAudioStream(stream);
            _voices[id] = v;
            return id;
        }
        var sound = FreeSound(clip);
        if (sound is not { } s) return 0;
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        _voices[id] = new Voice { Clip = clip, Sound = s };
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v) || !Ready) return;
        if (v.Loop)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else Raylib.StopSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v) || !Ready) return;
        if (v.Loop) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Sound, volume);
    }

    // A sound of the clip that is not playing now, made on first need.
    private unsafe Sound? FreeSound(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var list))
        {
            Sound master;
            fixed (short* p = clip.samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.frameCount, // raylib counts frames here
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.channels,
                    Data = p,
                };
                master = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            if (!Raylib.IsSoundValid(master)) return null;
            list = [master];
            _sounds[clip] = list;
        }
        foreach (var s in list)
            if (!Raylib.IsSoundPlaying(s)) return s;
        if (list.Count < AliasesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(list[0]);
            list.Add(alias);
            return alias;
        }
        return list[0];
    }

    // Refills the looping streams and forgets one-shots that have finished.
    private void Pump()
    {
        if (_disposed || !Ready || _voices.Count == 0) return;
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Loop)
            {
                while (Raylib.IsAudioStreamProcessed(v.Stream)) Feed(v);
            }
            else if (!Raylib.IsSoundPlaying(v.Sound)) (done ??= new()).Add(id);
        }
        if (done != null) foreach (var id in done) _voices.Remove(id);
    }

    // Streams the next block of the clip, wrapping round its end.
    private static unsafe void Feed(Voice v)
    {
        var clip = v.Clip;
        var chunk = v.Chunk!;
        int ch = clip.channels, frames = clip.frameCount;
        for (int f = 0; f < StreamFrames; f++)
        {
            int src = (v.Position + f) % frames * ch;
            for (int c = 0; c < ch; c++) chunk[f * ch + c] = clip.samples[src + c];
        }
        v.Position = (v.Position + StreamFrames) % frames;
        fixed (short* p = chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
    }

    /// <summary>Stops and unloads everything; call before the sound device closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scene.FrameStarted -= Pump;
        if (!Ready) return;
        foreach (var v in _voices.Values)
            if (v.Loop) { Raylib.StopAudioStream(v.Stream); Raylib.UnloadAudioStream(v.Stream); }
        _voices.Clear();
        foreach (var list in _sounds.Values)
        {
            for (int i = list.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(list[i]);
            Raylib.UnloadSound(list[0]);
        }
        _sounds.Clear();
    }
}
