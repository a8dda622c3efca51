using System.Numerics;
using Platform.Engine.Scenes;

namespace Center;

public sealed partial class Home
{
    /// <summary>
    /// Opens a copy of the template <c>Prefabs[prefabKey]</c> under the layer <c>Layers[layerKey]</c> at
    /// <paramref name="pVector"/> (local position, unit scale) and registers it in <see cref="Windows"/> under
    /// <paramref name="windowKey"/>; a window already open under that key is destroyed first. Refused with a
    /// debug text and none returned when a key is empty, or when the layer or template is missing or destroyed.
    /// </summary>
    public SceneObject? CreateWindow(string? windowKey, string? prefabKey, string? layerKey, Vector3 pVector)
    {
        if (!IsStringCanUse(windowKey) || !IsStringCanUse(prefabKey) || !IsStringCanUse(layerKey))
        {
            OutDebug("windowKey/prefabKey/layerKey 都不能为空", false);
            return null;
        }
        if (!Layers.TryGetValue(layerKey, out var layer) || !layer.IsAlive())
        {
            OutDebug("layerKey 不存在", false);
            return null;
        }
        if (!Prefabs.TryGetValue(prefabKey, out var prefab) || !prefab.IsAlive())
        {
            OutDebug("prefabKey 不存在", false);
            return null;
        }
        if (Windows.Remove(windowKey, out var previous))
        {
            previous.Destroy();
        }

        var window = SceneObject.Instantiate(prefab);
        Windows[windowKey] = window;
        window.SetParent(layer);
        window.LocalPosition = pVector;
        window.LocalScale = Vector3.One;
        return window;
    }

    /// <summary>Destroys the window registered under <paramref name="winKey"/> and forgets it; an unknown key writes "winKey 不存在".</summary>
    public void RemoveWindow(string winKey)
    {
        if (winKey is null || !Windows.Remove(winKey, out var window))
        {
            OutDebug("winKey 不存在", false);
            return;
        }
        window.Destroy();
    }

    /// <summary>Destroys every registered window and empties <see cref="Windows"/>.</summary>
    public void RemoveAllWindows()
    {
        foreach (var window in Windows.Values)
        {
            window.Destroy();
        }

        Windows.Clear();
    }
}
