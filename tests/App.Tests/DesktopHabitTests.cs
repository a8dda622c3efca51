using App.Tests.Support;
using Platform.Desktop;

namespace App.Tests;

public sealed class DesktopHabitTests
{
    private static readonly WindowPlacement Display = new(0, 0, 1920, 1040);

    // A remembered place comes back whole on the display: kept, pulled in from an edge or from a display that is gone, shrunk to fit.
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(1700, 50, 540, 960, 1380, 50, 540, 960)]
    [InlineData(-4000, -300, 540, 960, 0, 0, 540, 960)]
    [InlineData(5000, 3000, 540, 960, 1380, 80, 540, 960)]
    [InlineData(10, 10, 540, 2000, 10, 0, 540, 1040)]
    [InlineData(10, 10, 0, 0, 10, 10, 1, 1)]
    public void ARememberedPlacementIsClampedOntoTheDisplay(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, w, h).ClampInto(Display));
}
