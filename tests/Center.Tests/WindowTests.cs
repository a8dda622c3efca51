/*
 * Tests the windows that Home keeps by key: CreateWindow copies a template from Prefabs, places it
 * under an object from Layers and registers it in Windows, and the remove methods undo that. xUnit
 * makes a new instance for each test case, so the constructor gives each one a fresh scene with
 * one layer, "ui", and one template, "shop". Where destruction matters, the tests step the host
 * once before asserting.
 */
using System.Numerics;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;

namespace Center.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly TestServices services = new();
    private readonly HeadlessHost host;
    private readonly Home home;
    private readonly SceneObject layer;

    public WindowTests()
    {
        host = new HeadlessHost(services.Services);
        home = new Home(services.Services, host.Scene);
        layer = host.Scene.Add(new SceneObject("ui"));
        var template = new SceneObject("shop");
        // The probe and the scale of 3 are markers: a window must carry over the component, but
        // its scale must come out as 1.
        template.AddComponent<Support.Probe>();
        template.LocalScale = new Vector3(3, 3, 3);
        home.Layers["ui"] = layer;
        home.Prefabs["shop"] = template;
    }

    public void Dispose() => home.Dispose();

    [Fact]
    public void WindowIsACopyPlacedUnderItsLayer()
    {
        var window = home.CreateWindow("main", "shop", "ui", new Vector3(1, 2, 3));

        Assert.NotNull(window);
        Assert.NotSame(home.Prefabs["shop"], window);
        Assert.Same(layer, window.Parent);
        Assert.Equal(new Vector3(1, 2, 3), window.LocalPosition);
        Assert.Equal(Vector3.One, window.LocalScale);
        Assert.NotNull(window.GetComponent<Support.Probe>());
        Assert.Same(window, home.Windows["main"]);
    }

    [Fact]
    public void SameKeyReplacesTheOpenWindow()
    {
        var first = home.CreateWindow("main", "shop", "ui", Vector3.Zero)!;
        var second = home.CreateWindow("main", "shop", "ui", Vector3.Zero)!;
        // One frame is run first, so the old window need not be gone the moment CreateWindow
        // returns.
        host.Step(0.02);

        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Single(home.Windows);
        Assert.Same(second, home.Windows["main"]);
        Assert.Single(layer.Children);
    }

    /// <summary>
    /// In the last row both the layer and the template are unknown, and the layer's message is
    /// expected, so the layer has to be checked first. Exactly one error is logged per refusal.
    /// </summary>
    [Theory]
    [InlineData("", "shop", "ui", "windowKey/prefabKey/layerKey 都不能为空")]
    [InlineData("main", null, "ui", "windowKey/prefabKey/layerKey 都不能为空")]
    [InlineData("main", "shop", "", "windowKey/prefabKey/layerKey 都不能为空")]
    [InlineData("main", "shop", "popup", "layerKey 不存在")]
    [InlineData("main", "bag", "ui", "prefabKey 不存在")]
    [InlineData("main", "bag", "popup", "layerKey 不存在")]
    public void RefusedWindowLeavesTheRegistryAlone(string? windowKey, string? prefabKey, string? layerKey, string refusal)
    {
        Assert.Null(home.CreateWindow(windowKey, prefabKey, layerKey, Vector3.Zero));
        Assert.Equal([refusal], services.Log.Errors);
        Assert.Empty(home.Windows);
        Assert.Empty(layer.Children);
    }

    [Fact]
    public void DestroyedLayerCountsAsMissing()
    {
        // The "ui" entry stays in home.Layers; only the object behind it is destroyed, so finding
        // the key is not enough.
        layer.Destroy();
        host.Step(0.02);
        Assert.Null(home.CreateWindow("main", "shop", "ui", Vector3.Zero));
        Assert.Equal(["layerKey 不存在"], services.Log.Errors);
    }

    [Fact]
    public void RemovingDestroysAndForgets()
    {
        var a = home.CreateWindow("a", "shop", "ui", Vector3.Zero)!;
        var b = home.CreateWindow("b", "shop", "ui", Vector3.Zero)!;
        var c = home.CreateWindow("c", "shop", "ui", Vector3.Zero)!;

        home.RemoveWindow("a");
        // The second removal finds no such key: it must log an error and not throw. The list
        // holding one error also shows that the first removal logged none.
        home.RemoveWindow("a");
        Assert.Equal(["winKey 不存在"], services.Log.Errors);
        home.RemoveAllWindows();
        host.Step(0.02);

        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.Empty(home.Windows);
        // Windows are copies, so removing them must leave the template usable for later ones.
        Assert.False(home.Prefabs["shop"].IsDestroyed);
    }
}
