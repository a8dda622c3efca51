namespace Server.Avatars;

/// <summary>
/// Paints a player's picture: a circle in a colour drawn from his ID, with the last two digits of the ID in
/// white, on a transparent square. The same ID always gives the same picture.
/// </summary>
public static class AvatarPainter
{
    public const int Size = 96;

    // 3x5 digits, one row per entry, three bits per row (high bit left).
    private static readonly int[][] Digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 2, 2], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    /// <summary>The PNG file of the player's picture.</summary>
    public static byte[] Png(long playerId) => PngEncoder.Encode(Size, Size, Paint(playerId));

    /// <summary>The RGBA pixels of the player's picture, <see cref="Size"/> square.</summary>
    public static byte[] Paint(long playerId)
    {
        var pixels = new byte[Size * Size * 4];
        var hue = (int)((ulong)(playerId * 2654435761L) % 360);
        var (r, g, b) = FromHue(hue);
        var centre = (Size - 1) / 2.0;
        var radius = Size / 2.0 - 1;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = Math.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));
                var coverage = Math.Clamp(radius - d + 0.5, 0, 1);
                Set(pixels, x, y, r, g, b, (byte)(coverage * 255));
            }
        }

        var twoDigits = (int)(Math.Abs(playerId % 100));
        const int scale = 8;
        var left = (Size - (7 * scale)) / 2;
        var top = (Size - (5 * scale)) / 2;
        DrawDigit(pixels, twoDigits / 10, left, top, scale);
        DrawDigit(pixels, twoDigits % 10, left + (4 * scale), top, scale);
        return pixels;
    }

    private static void DrawDigit(byte[] pixels, int digit, int left, int top, int scale)
    {
        for (var row = 0; row < 5; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if ((Digits[digit][row] & (4 >> column)) == 0)
                {
                    continue;
                }

                for (var y = 0; y < scale; y++)
                {
                    for (var x = 0; x < scale; x++)
                    {
                        Set(pixels, left + (column * scale) + x, top + (row * scale) + y, 255, 255, 255, 255);
                    }
                }
            }
        }
    }

    private static void Set(byte[] pixels, int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = ((y * Size) + x) * 4;
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    private static (byte R, byte G, byte B) FromHue(int hue)
    {
        // Saturation 0.6, value 0.8: strong enough for white digits to read.
        const double v = 0.8, s = 0.6;
        var c = v * s;
        var x = c * (1 - Math.Abs((hue / 60.0 % 2) - 1));
        var m = v - c;
        var (r, g, b) = (hue / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
