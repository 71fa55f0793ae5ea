using System.Collections;

namespace Rivetor.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal double ResumeAt;
    internal bool AtEndOfFrame;
    internal Routine? WaitingFor;
    internal long LastStepFrame = -1;

    public bool IsDone { get; internal set; }
}
