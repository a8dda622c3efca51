/*
 * Covers the tree of scene objects: lookup by name and path, sibling order, moving between
 * parents, refused parents and activity inherited from ancestors. Tests of paths, order and
 * placement use objects that never enter a scene, since these rules hold without one. A Rig comes
 * in where the scene itself is searched, where a live object is needed or where a pending
 * destruction has to be carried out by a step.
 */
using System.Numerics;
using Platform.Engine.Scenes;

namespace Engine.Tests;

public sealed class HierarchyTests
{
    [Theory]
    [InlineData("notice/detail", "detail")]
    [InlineData("notice", "notice")]
    [InlineData("notice/missing", null)]
    [InlineData("detail", null)]                    // only direct children at each step
    [InlineData("", "lobby")]
    public void FindFollowsAPathOfChildNames(string path, string? expected)
    {
        var lobby = new SceneObject("lobby");
        var notice = new SceneObject("notice");
        notice.SetParent(lobby);
        var detail = new SceneObject("detail");
        // The target is inactive, so the notice/detail case also shows that Find reaches hidden
        // objects.
        detail.SetActive(false);
        detail.SetParent(notice);

        Assert.Equal(expected, lobby.Find(path)?.Name);
    }

    [Fact]
    public void SceneFindsObjectsByNameAndByPath()
    {
        var rig = new Rig();
        var canvas = rig.Root("canvas");
        var center = new SceneObject("Center");
        center.SetParent(canvas);

        // Unlike Find on an object, which looks only among direct children at each step, the scene
        // finds a nested object by its bare name.
        Assert.Same(center, rig.Scene.Find("Center"));
        Assert.Same(center, rig.Scene.Find("canvas/Center"));
        Assert.Null(rig.Scene.Find("Nothing"));

        center.Destroy();
        // Destruction is carried out at the end of a frame, so the lookup changes only after this
        // step.
        rig.Host.Step(0.01);
        Assert.Null(rig.Scene.Find("Center"));
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var parent = new SceneObject("layer");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        foreach (var child in new[] { a, b, c })
        {
            child.SetParent(parent);
        }

        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], parent.Children.Select(x => x.Name));
        c.SetAsLastSibling();
        // The order is a, b, c again at this point; index 1 is the place a has after the move,
        // between b and c.
        a.SiblingIndex = 1;
        Assert.Equal(["b", "a", "c"], parent.Children.Select(x => x.Name));
    }

    [Fact]
    public void AttachingKeepsTheLocalPlacement()
    {
        var first = new SceneObject("first") { LocalPosition = new Vector3(100, 0, 0) };
        var second = new SceneObject("second") { LocalScale = new Vector3(3, 3, 3) };
        var moved = new SceneObject("moved") { LocalPosition = new Vector3(1, 2, 0), LocalScale = new Vector3(0.5f, 0.5f, 1) };
        moved.SetParent(first);
        // The second SetParent also takes the object out of its first parent. Keeping the world
        // placement would have altered the local values, for example x from 1 to -99 under the
        // parent at 100; they must stay as they were set.
        moved.SetParent(second);

        Assert.Same(second, moved.Parent);
        Assert.Empty(first.Children);
        Assert.Equal(new Vector3(1, 2, 0), moved.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), moved.LocalScale);
    }

    [Fact]
    public void InvalidParentsAreRefused()
    {
        var rig = new Rig();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        // The child already hangs below root, so this would close a cycle.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));

        var live = rig.Root("live");
        // An object that is a root of the scene may neither move under a detached parent nor be
        // added a second time.
        Assert.Throws<InvalidOperationException>(() => live.SetParent(root));
        Assert.Throws<InvalidOperationException>(() => rig.Scene.Add(live));
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryAncestor()
    {
        var rig = new Rig();
        var root = rig.Root("root");
        var middle = new SceneObject("middle");
        middle.SetParent(root);
        var leaf = new SceneObject("leaf");
        leaf.SetParent(middle);
        var detached = new SceneObject("detached");

        root.SetActive(false);
        // Hiding the root leaves the leaf's own flag true and changes only the combined result, so
        // showing the root again restores the leaf without touching it.
        Assert.Equal((false, true, false), (middle.ActiveInHierarchy, leaf.ActiveSelf, leaf.ActiveInHierarchy));
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        // Being active also needs a scene: this object was never hidden, but it was never added
        // either.
        Assert.False(detached.ActiveInHierarchy);
    }
}
