using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace Platform.UI.Hosting;

// What is drawn above every canvas: the ring around the control that has the keyboard focus, and the tooltip of
// what the pointer rests on (or of the focused control).
public sealed partial class UiSystem
{
    private const float TooltipMaxWidth = 320;

    private double currentSeconds;
    private Tooltip? pointerTip;
    private double pointerTipSince;
    private double tipFocusSince;
    private bool tipsSuppressed;
    private Tooltip? shownTip;

    /// <summary>The tooltip showing now (its delay passed), or null.</summary>
    public Tooltip? ShownTooltip => shownTip is { IsDestroyed: false } tip && tip.Owner() is { ActiveInHierarchy: true } ? tip : null;

    /// <summary>Runs in the layout step: the tooltip whose delay passed starts to show, one that lost its reason stops.</summary>
    private void TrackTooltip(Scene scene)
    {
        currentSeconds = scene.Time.Seconds;
        var delay = Theme.Sizes.TooltipDelaySeconds;
        Tooltip? wanted = null;
        if (!tipsSuppressed && pointerTip is { IsDestroyed: false } underPointer && currentSeconds - pointerTipSince >= delay)
        {
            wanted = underPointer;
        }
        else if (ringShown && FocusedControl?.Owner()?.GetComponent<Tooltip>() is { } focusTip && currentSeconds - tipFocusSince >= delay)
        {
            wanted = focusTip;
        }
        if (wanted is not null && wanted.Text.Length == 0)
        {
            wanted = null;
        }

        // A tooltip still in its delay asks for the frame in which it shows, as the loop may sleep until then.
        if (wanted is null && !tipsSuppressed && pointerTip is { IsDestroyed: false, Text.Length: > 0 } && currentSeconds - pointerTipSince < delay)
        {
            scene.RequestFrameAt(TimeSpan.FromSeconds(pointerTipSince + delay));
        }
        else if (wanted is null && ringShown && FocusedControl?.Owner()?.GetComponent<Tooltip>() is { Text.Length: > 0 } && currentSeconds - tipFocusSince < delay)
        {
            scene.RequestFrameAt(TimeSpan.FromSeconds(tipFocusSince + delay));
        }

        if (!ReferenceEquals(wanted, shownTip))
        {
            shownTip = wanted;
            scene.RequestRedraw();
        }
    }

    /// <summary>The pointer moved: the tooltip under it starts its delay anew when it is another one.</summary>
    private void PointAt(SceneObject? hit)
    {
        Tooltip? tip = null;
        for (var node = hit; node is not null && tip is null; node = node.Parent)
        {
            tip = node.GetComponent<Tooltip>();
        }

        if (!ReferenceEquals(tip, pointerTip))
        {
            pointerTip = tip;
            pointerTipSince = currentSeconds;
            tipsSuppressed = false;
        }
    }

    /// <summary>A press or a key hides the tooltip until the pointer moves to another one.</summary>
    private void SuppressTooltip() => tipsSuppressed = true;

    private void DrawOverlays(IDrawContext context)
    {
        if (FocusRingShown && FocusedControl?.Owner()?.GetComponent<RectTransform>() is { LayoutFrame: >= 0 } focusRect)
        {
            var ppu = focusRect.PixelsPerUnit;
            var width = Theme.Sizes.FocusRingWidth * ppu;
            var gap = Theme.Sizes.FocusRingGap * ppu;
            var radius = Theme.Radii.Button * ppu + gap;
            context.StrokeRoundRect(focusRect.PixelRect.Inflate(gap + width / 2), radius, width, Theme.Colors.FocusRing);
        }

        if (ShownTooltip is { } tip && tip.Owner()?.GetComponent<RectTransform>() is { LayoutFrame: >= 0 } anchor)
        {
            DrawTooltip(context, tip.Text, anchor);
        }
    }

    private void DrawTooltip(IDrawContext context, string text, RectTransform anchor)
    {
        var ppu = anchor.PixelsPerUnit / Math.Max(0.0001f, anchor.WorldScale.Y);
        var pad = Theme.Spacing.S * ppu;
        var style = new TextStyle(Theme.FontSizes.Small * ppu, Theme.Colors.TooltipText, TextAlignment.UpperLeft, true, false);
        var layout = Shaper.Layout(text, style, TooltipMaxWidth * ppu, float.PositiveInfinity);
        var size = new Vector2(layout.Size.Width + 2 * pad, layout.Size.Height + 2 * pad);
        var target = anchor.PixelRect;
        var gap = Theme.Spacing.S * ppu;
        var x = target.Center.X - size.X / 2;
        var y = target.Bottom + gap;
        if (y + size.Y > PixelSize.Y)
        {
            y = target.Top - gap - size.Y;
        }

        x = Math.Clamp(x, 0, Math.Max(0, PixelSize.X - size.X));
        y = Math.Clamp(y, 0, Math.Max(0, PixelSize.Y - size.Y));
        var box = new RectF(x, y, size.X, size.Y);
        context.FillRoundRect(box, Theme.Radii.Field * ppu, Theme.Colors.Tooltip);
        context.DrawText(layout, new Vector2(x + pad, y + pad));
    }
}
