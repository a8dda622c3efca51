using Platform.Graphics;
using Platform.UI.Theme;

namespace Platform.UI.Visuals;

/// <summary>What a widget draws with during the draw step.</summary>
internal sealed class UiFrame(IDrawContext context, UiTheme theme, double seconds)
{
    public IDrawContext Context { get; } = context;

    public UiTheme Theme { get; } = theme;

    /// <summary>Scene time of the frame, for the caret's blink.</summary>
    public double Seconds { get; } = seconds;
}
