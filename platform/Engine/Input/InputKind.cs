namespace Platform.Engine.Input;

/// <summary>What an <see cref="InputRecord"/> reports.</summary>
public enum InputKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
}
