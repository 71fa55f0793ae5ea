using System.Diagnostics;

namespace Rivetor.Engine;

/// <summary>
/// How long each stage of the last frame took, in milliseconds, and how much the drawing layers drew; filled by
/// <see cref="Scene.Frame"/>, its host and its drawing layers.
/// </summary>
public sealed class FrameTimings
{
    public static readonly int StageCount = Enum.GetValues<FrameStage>().Length;
    public static readonly int DrawPartCount = Enum.GetValues<DrawPart>().Length;

    private readonly double[] _ms = new double[StageCount];
    private readonly double[] _parts = new double[DrawPartCount];
    private long _mark;

    public double this[FrameStage stage] => _ms[(int)stage];

    /// <summary>The last frame's stages, in stage order.</summary>
    public ReadOnlySpan<double> Stages => _ms;

    /// <summary>Draw calls the drawing layers made in the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices the drawing layers sent through the vertex stage in the last frame (instances counted each).</summary>
    public long VerticesDrawn { get; private set; }

    /// <summary>Lets a drawing layer count its work.</summary>
    public void CountDraw(long vertices)
    {
        DrawCalls++;
        VerticesDrawn += vertices;
    }

    /// <summary>The last frame's drawing split into its parts, in <see cref="DrawPart"/> order (milliseconds).</summary>
    public ReadOnlySpan<double> DrawParts => _parts;

    /// <summary>Lets a drawing layer add the time it spent on one part of the drawing.</summary>
    public void AddDrawPart(DrawPart part, double milliseconds) => _parts[(int)part] += milliseconds;

    /// <summary>Lets a host put in the stages it runs itself (<see cref="FrameStage.Input"/>, <see cref="FrameStage.Present"/>).</summary>
    public void Record(FrameStage stage, double milliseconds) => _ms[(int)stage] = milliseconds;

    internal void Begin()
    {
        // The host's own stages of this frame are recorded as they happen; input comes before the frame begins.
        _ms[(int)FrameStage.Present] = 0;
        DrawCalls = 0;
        VerticesDrawn = 0;
        Array.Clear(_parts);
        _mark = Stopwatch.GetTimestamp();
    }

    internal void Lap(FrameStage stage)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _mark) * 1000.0 / Stopwatch.Frequency;
        _mark = now;
        // Presenting happens inside the drawing handlers, but is a stage of its own.
        if (stage == FrameStage.Draw) ms = Math.Max(0, ms - _ms[(int)FrameStage.Present]);
        _ms[(int)stage] = ms;
    }

    /// <summary>The lower-case name of a stage, as benches print it.</summary>
    public static string Name(FrameStage stage) => stage switch
    {
        FrameStage.EndOfFrame => "end of frame",
        _ => stage.ToString().ToLowerInvariant(),
    };
}
