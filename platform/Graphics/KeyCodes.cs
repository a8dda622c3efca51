namespace Platform.Graphics;

/// <summary>
/// Key codes of key records. Printable keys are their lower-case character ('a' is 0x61); the others use the
/// values of SDL's key codes, so the desktop host passes its codes through unchanged and tests push these.
/// </summary>
public static class KeyCodes
{
    public const int Backspace = 0x08;
    public const int Tab = 0x09;
    public const int Return = 0x0D;
    public const int Escape = 0x1B;
    public const int Space = 0x20;
    public const int Delete = 0x7F;
    public const int A = 'a';
    public const int C = 'c';
    public const int V = 'v';
    public const int X = 'x';
    public const int Z = 'z';
    public const int Home = 0x4000004A;
    public const int PageUp = 0x4000004B;
    public const int End = 0x4000004D;
    public const int PageDown = 0x4000004E;
    public const int Right = 0x4000004F;
    public const int Left = 0x40000050;
    public const int Down = 0x40000051;
    public const int Up = 0x40000052;
    public const int KeypadEnter = 0x40000058;
}
