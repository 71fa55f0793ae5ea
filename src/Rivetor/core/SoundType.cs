/*
 * Names the four sound effects that audio_man maps to clips.
 */
namespace Rivetor.Core;

public enum SoundType { create = 0, delete = 1, click = 2, allert = 3 }
