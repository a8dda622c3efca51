using System.Collections;
using System.Numerics;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;
using Platform.Engine.Tweens;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Widgets;

/// <summary>
/// A one-line name in a fixed window: shows the name (emoji included) and, when it is wider than the window,
/// scrolls it back and forth for as long as it exists, resting 2 seconds at each end. Child 0 is the label, whose
/// width follows its text; the widget's own rect is the window, clipped by its mask.
/// </summary>
public sealed class NickName : Script
{
    /// <summary>Speed of the scroll, in units per second.</summary>
    public const float Speed = 20;

    /// <summary>Rest at each end, in seconds.</summary>
    public const float Rest = 2;

    public string nickname = string.Empty;
    public RectTransform? txtrect;
    public RectTransform? maskrect;
    public float left;
    public float right;

    /// <summary>Shows <paramref name="nick"/> and starts scrolling it when it does not fit; start it on the widget itself.</summary>
    public IEnumerator Begin(string nick)
    {
        nickname = nick ?? string.Empty;
        maskrect = SceneObject.GetComponent<RectTransform>();
        var label = SceneObject.Children.Count > 0 ? SceneObject.GetChild(0) : null;
        txtrect = label?.GetComponent<RectTransform>();
        yield return WaitForEndOfFrame.Instance;
        if (label is null || txtrect is null || maskrect is null)
        {
            yield break;
        }

        foreach (var child in label.Children.ToArray())
        {
            child.Destroy();
        }

        yield return WaitForEndOfFrame.Instance;
        if (label.GetComponent<Label>() is { } text)
        {
            ShowOffEmoji.SetName(text, nickname);
        }

        if (SceneObject.GetComponent<Mask>() is { } mask)
        {
            mask.Enabled = true;
        }

        txtrect.AnchoredPosition = new Vector2(-1, 0);
        yield return new WaitSeconds(1);
        var t = txtrect.Rect.Width;
        var m = maskrect.Rect.Width;
        if (!(t > m))
        {
            yield break;
        }

        switch (label.GetComponent<Label>()?.Alignment)
        {
            case TextAlignment.MiddleCenter:
                Move((m - t) * 0.5f, (m - t) * -0.5f);
                break;
            case TextAlignment.MiddleLeft:
                Move(0, m - t);
                break;
            case TextAlignment.MiddleRight:
                Move(-(m - t), 0);
                break;
        }
    }

    public void Move(float left, float right)
    {
        this.left = left;
        this.right = right;
        Leg(left, 0, nameof(LeftLanding));
    }

    public void ValueUpdate(float x)
    {
        if (txtrect is not null)
        {
            txtrect.AnchoredPosition = new Vector2(x, txtrect.AnchoredPosition.Y);
        }
    }

    public void LeftLanding() => Leg(right, Rest, nameof(RightLanding));

    public void RightLanding() => Leg(left, Rest, nameof(LeftLanding));

    private void Leg(float to, float delay, string end)
    {
        if (txtrect is null)
        {
            return;
        }

        Tween.Start(SceneObject, new TweenSettings(txtrect.AnchoredPosition.X, to, Speed, nameof(ValueUpdate), end, delay, Ease.Linear));
    }
}
