
using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>Points of the frame where toolkit systems run (the rest of the order is fixed here).</summary>
public enum FramePhase
{
    /// <summary>After the input state was built and focus, pause and quit delivered (the event system).</summary>
    Input,
    /// <summary>After deferred destroys: layout and mesh rebuilds.</summary>
    Layout,
    /// <summary>Drawing of canvases and presenting.</summary>
    Draw,
    /// <summary>After drawing, before end-of-frame routines resume (screen capture).</summary>
    AfterDraw,
}
