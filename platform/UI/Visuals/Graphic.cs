using Platform.Engine.Scenes;

namespace Platform.UI.Visuals;

/// <summary>A component that paints its rect: a label, an image or a raw image.</summary>
public abstract class Graphic : Component
{
    private bool raycastTarget = true;

    /// <summary>
    /// True: a press inside the rect lands on this object (and goes to the nearest control at or above it), and
    /// nothing behind it gets it. False: presses pass through. Default true.
    /// </summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>Asks for a redraw after a change of look.</summary>
    protected void Changed() => Scene?.RequestRedraw();
}
