namespace Rivetor.Engine;

/// <summary>The stages of one frame, in the order they run.</summary>
public enum FrameStage
{
    /// <summary>The host reading the devices into the input model.</summary>
    Input,
    /// <summary><see cref="Scene.FrameStarted"/> handlers (interface events) and the main-thread queue.</summary>
    Events,
    /// <summary>Start-up calls of new components.</summary>
    Starts,
    /// <summary>Physics steps with their step calls.</summary>
    Physics,
    /// <summary>Per-frame calls, routines and late calls.</summary>
    Updates,
    /// <summary>Destruction of marked objects.</summary>
    Destruction,
    /// <summary>The drawing layers' work on the processor (<see cref="Scene.Draw"/> handlers, presenting left out).</summary>
    Draw,
    /// <summary>The host presenting the picture (where a software rasteriser finishes drawing).</summary>
    Present,
    /// <summary>Routines waiting for the end of the frame, and their destructions.</summary>
    EndOfFrame,
}
