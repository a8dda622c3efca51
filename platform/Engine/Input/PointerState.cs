using System.Numerics;

namespace Platform.Engine.Input;

/// <summary>
/// The primary pointer (mouse button 0 or the first touch) as of the current frame's input phase. Scripts ask it
/// in their ticks: a press anywhere is visible here, whatever control it lands on.
/// </summary>
public sealed class PointerState
{
    /// <summary>Last known pointer position, in reference-layout units.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True while the primary pointer is held down.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>True when the primary pointer went down during this frame (also when it came up again in it).</summary>
    public bool WentDown { get; private set; }

    /// <summary>True when the primary pointer came up during this frame.</summary>
    public bool WentUp { get; private set; }

    internal void BeginFrame()
    {
        WentDown = false;
        WentUp = false;
    }

    internal void Apply(in InputRecord record)
    {
        switch (record.Kind)
        {
            case InputKind.PointerMove when record.Button == 0:
                Position = record.Position;
                break;
            case InputKind.PointerDown when record.Button == 0:
                Position = record.Position;
                IsHeld = true;
                WentDown = true;
                break;
            case InputKind.PointerUp when record.Button == 0:
                Position = record.Position;
                IsHeld = false;
                WentUp = true;
                break;
        }
    }
}
