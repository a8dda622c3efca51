using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Engine.Input;
using Platform.Graphics;
using SDL;

namespace Platform.Desktop;

/// <summary>
/// Turns SDL's input events into the engine's input records. Pointer positions arrive in window units (touch in
/// fractions of the window), become pixels through the pixel density and then reference units through the
/// mapping. The left mouse button and the first finger down are button 0; the right button 1, the middle 2, other
/// fingers 10 and up. Key-down events with key 0, which precede composed text, are dropped.
/// </summary>
internal sealed unsafe class SdlEventTranslator
{
    /// <summary>
    /// SDL gives this id to mouse events it synthesizes from touch. They are dropped because the
    /// finger events already report the same contact.
    /// </summary>
    private const uint TouchMouseId = uint.MaxValue;
    /// <summary>
    /// Button number of each finger that is down, keyed by SDL's finger id. An entry lives from
    /// finger down to up or cancel, so moves and the release carry the same button as the press.
    /// </summary>
    private readonly Dictionary<ulong, int> fingers = [];

    /// <summary>Window units to pixels.</summary>
    public float PixelDensity { get; set; } = 1;

    /// <summary>Size of the window in pixels, for touch positions.</summary>
    public Vector2 PixelSize { get; set; } = ReferenceLayout.Size;

    /// <summary>Pixels to reference units.</summary>
    public required Func<Vector2, Vector2> PixelToReference { get; init; }

    /// <summary>
    /// Returns false for an event that yields no input; record is then its default value and must
    /// not be pushed.
    /// </summary>
    public bool TryTranslate(in SDL_Event e, out InputRecord record)
    {
        record = default;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if ((uint)e.motion.which == TouchMouseId)
                {
                    return false;
                }

                record = InputRecord.PointerMove(FromWindow(e.motion.x, e.motion.y), HeldButton(e.motion.state));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                if ((uint)e.button.which == TouchMouseId)
                {
                    return false;
                }

                var position = FromWindow(e.button.x, e.button.y);
                var button = MouseButton(e.button.button);
                record = e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN
                    ? InputRecord.PointerDown(position, button)
                    : InputRecord.PointerUp(position, button);
                return true;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                // A flipped wheel reports its amounts with the opposite sign; the factor turns
                // them back, so a y of 1 becomes -1.
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                record = InputRecord.Wheel(FromWindow(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(e.wheel.x, e.wheel.y) * flip);
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                return TryTranslateFinger(e.tfinger, out record);
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                var key = (int)(uint)e.key.key;
                // Key 0 is dropped on key-up as well as key-down, so neither half of such a press
                // reaches the scene.
                if (key == 0)
                {
                    return false;
                }

                var modifiers = (int)Modifiers(e.key.mod);
                record = e.Type == SDL_EventType.SDL_EVENT_KEY_DOWN ? InputRecord.KeyDown(key, modifiers) : InputRecord.KeyUp(key, modifiers);
                return true;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var text = Utf8(e.text.text);
                if (string.IsNullOrEmpty(text))
                {
                    return false;
                }

                record = InputRecord.TextInput(text);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Reads SDL's NUL-terminated UTF-8; null for a null pointer.</summary>
    public static string? Utf8(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((nint)text);

    /// <summary>
    /// Each mask covers the left and right key of its kind, so either one sets the flag. Lock keys
    /// are ignored.
    /// </summary>
    internal static KeyModifiers Modifiers(SDL_Keymod mod)
    {
        var result = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0)
        {
            result |= KeyModifiers.Shift;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0)
        {
            result |= KeyModifiers.Control;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
        {
            result |= KeyModifiers.Alt;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0)
        {
            result |= KeyModifiers.Gui;
        }

        return result;
    }

    private bool TryTranslateFinger(in SDL_TouchFingerEvent finger, out InputRecord record)
    {
        var id = (ulong)finger.fingerID;
        // Touch coordinates are fractions of the window, so they are scaled by its pixel size and
        // not by the density: x = 0.5 in a window 1080 pixels wide is pixel 540.
        var position = PixelToReference(new Vector2(finger.x * PixelSize.X, finger.y * PixelSize.Y));
        switch (finger.type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            {
                // The first finger down is the primary pointer for as long as it stays down.
                var button = fingers.ContainsValue(0) ? 10 + fingers.Count : 0;
                // With the first finger held as button 0, a second one gets 10 + 1 = 11. If the
                // first then lifts, the next finger down becomes button 0 even while the second
                // stays, because the test looks for the value 0 and not for an empty table.
                fingers[id] = button;
                record = InputRecord.PointerDown(position, button);
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                // A move from a finger whose press was not recorded has no button to report, so it
                // gives no record.
                if (!fingers.TryGetValue(id, out var moving))
                {
                    record = default;
                    return false;
                }
                record = InputRecord.PointerMove(position, moving);
                return true;
            // Up and cancel both land here: a cancelled touch is reported as a release, so the
            // button does not stay held.
            default:
                if (!fingers.Remove(id, out var lifted))
                {
                    record = default;
                    return false;
                }
                record = InputRecord.PointerUp(position, lifted);
                return true;
        }
    }

    /// <summary>
    /// The density is applied before the mapping, which expects pixels: x = 100 at density 2 is
    /// pixel 200.
    /// </summary>
    private Vector2 FromWindow(float x, float y) => PixelToReference(new Vector2(x, y) * PixelDensity);

    /// <summary>
    /// SDL numbers the middle button 2 and the right one 3, so those are told apart here; further
    /// buttons keep their number, 4 staying 4.
    /// </summary>
    private static int MouseButton(byte button) => button switch
    {
        1 => 0,     // left
        3 => 1,     // right
        2 => 2,     // middle
        _ => button,
    };

    /// <summary>
    /// A move record carries a single button: left wins over right, and any other held button
    /// counts as 2. With nothing held the result is 0 too.
    /// </summary>
    private static int HeldButton(SDL_MouseButtonFlags state) =>
        (state & SDL_MouseButtonFlags.SDL_BUTTON_LMASK) != 0 || state == 0 ? 0
            : (state & SDL_MouseButtonFlags.SDL_BUTTON_RMASK) != 0 ? 1 : 2;
}
