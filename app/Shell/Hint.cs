using System.Collections;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;
using Platform.UI.Visuals;

namespace App.Shell;

/// <summary>
/// A short message that removes itself after its time, or at the first press anywhere while
/// <see cref="ClickToDestroy"/> holds. The press is not taken from the control under it.
/// </summary>
public sealed class Hint : Script
{
    /// <summary>The message.</summary>
    public Label? content;

    /// <summary>While true, the first press removes the hint.</summary>
    public bool ClickToDestroy = true;

    /// <summary>Shows <paramref name="words"/>; the hint goes after 3 seconds.</summary>
    public void SetHint(string words) => SetHint(words, 3, ClickToDestroy);

    /// <summary>Shows <paramref name="words"/> and goes after <paramref name="time"/> seconds; each call adds its own timer.</summary>
    public void SetHint(string words, float time, bool clicktodestroy)
    {
        Show(words);
        ClickToDestroy = clicktodestroy;
        StartRoutine(Destroy(time));
    }

    /// <summary>Shows <paramref name="words"/> with no timer and deaf to presses, under the name "force".</summary>
    public void ForceHint(string words)
    {
        Show(words);
        ClickToDestroy = false;
        SceneObject.Name = "force";
    }

    /// <summary>Waits <paramref name="t"/> seconds, then destroys the hint.</summary>
    public IEnumerator Destroy(float t)
    {
        yield return new WaitSeconds(t);
        SceneObject.Destroy();
    }

    // The press that led to the hint (a click whose handler showed it) is not the press that removes it.
    private long madeInFrame = -1;

    protected override void Awake() => madeInFrame = Scene!.Time.FrameCount;

    protected override void FrameTick()
    {
        if (ClickToDestroy && Scene!.Pointer.WentDown && Scene.Time.FrameCount != madeInFrame)
        {
            SceneObject.Destroy();
        }
    }

    private void Show(string words)
    {
        if (content is not null)
        {
            content.Text = words ?? string.Empty;
        }
    }
}
