using System.Numerics;

namespace Platform.Engine.Input;

/// <summary>
/// One input event as the host saw it. Pointer positions are in <see cref="ReferenceLayout"/> units (540 x 960 portrait),
/// already mapped from the window by the host. Button 0 is the primary pointer: the left mouse button, or the
/// first finger of a touch; other buttons and later fingers get other numbers.
/// </summary>
/// <param name="Kind">What happened.</param>
/// <param name="Position">Pointer position for pointer records and the wheel; zero otherwise.</param>
/// <param name="Button">Pointer button (0 primary), or the key code for key records.</param>
/// <param name="Text">Typed text for <see cref="InputKind.Text"/>; null otherwise.</param>
/// <param name="Delta">Wheel movement, in lines (positive y scrolls up).</param>
/// <param name="Modifiers">Modifier keys held (host-defined bit set).</param>
public readonly record struct InputRecord(
    InputKind Kind,
    Vector2 Position,
    int Button = 0,
    string? Text = null,
    Vector2 Delta = default,
    int Modifiers = 0)
{
    public static InputRecord PointerDown(Vector2 position, int button = 0) => new(InputKind.PointerDown, position, button);

    public static InputRecord PointerUp(Vector2 position, int button = 0) => new(InputKind.PointerUp, position, button);

    public static InputRecord PointerMove(Vector2 position, int button = 0) => new(InputKind.PointerMove, position, button);

    public static InputRecord Wheel(Vector2 position, Vector2 delta) => new(InputKind.Wheel, position, Delta: delta);

    public static InputRecord KeyDown(int key, int modifiers = 0) => new(InputKind.KeyDown, default, key, Modifiers: modifiers);

    public static InputRecord KeyUp(int key, int modifiers = 0) => new(InputKind.KeyUp, default, key, Modifiers: modifiers);

    public static InputRecord TextInput(string text) => new(InputKind.Text, default, Text: text);

    /// <summary>True for a pointer record of the primary pointer (button 0).</summary>
    public bool IsPrimaryPointer => Kind is InputKind.PointerDown or InputKind.PointerUp or InputKind.PointerMove && Button == 0;
}
