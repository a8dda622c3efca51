/*
 * Tests SceneObject.Instantiate, which copies a tree of objects with their components, and the
 * ResourceRegistry that hands out such trees by path. The rule behind most copy tests is that a
 * reference to something inside the copied tree must lead to its counterpart in the copy, while a
 * reference to something outside stays as it is. The small component classes at the end hold such
 * references in plain fields, arrays, lists, dictionaries, structs, delegates and boxed values. A
 * test fills one of them, makes a copy, checks where the copied references lead, and in several
 * cases checks that the template kept its own.
 */
using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Engine.Templates;

namespace Engine.Tests;

public sealed class TemplateTests
{
    [Fact]
    public void CopyRemapsReferencesIntoTheTreeAndKeepsThoseOutside()
    {
        // This object is never put under the template, so references to it and to its label must
        // come through unchanged.
        var outside = new SceneObject("outside");
        var outsideLabel = outside.AddComponent<Label>();
        var template = new SceneObject("window") { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 2, 2) };
        var row = new SceneObject("row");
        row.SetActive(false);
        row.SetParent(template);
        var rowLabel = row.AddComponent<Label>();
        rowLabel.Text = "row text";
        var screen = template.AddComponent<Screen>();
        screen.Row = row;
        screen.RowLabel = rowLabel;
        screen.Outside = outside;
        screen.OutsideLabel = outsideLabel;
        screen.Labels = [rowLabel, outsideLabel];
        screen.Rows = [row, outside];
        screen.ByName = new Dictionary<string, SceneObject> { ["row"] = row };
        screen.Numbers = [1, 2, 3];
        screen.Count = 42;
        // A delegate also holds a reference: its target is this screen. In the copy the target
        // must be the copied screen, or a click there would call Close on the template.
        screen.OnClick = screen.Close;
        screen.Enabled = false;

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Screen>()!;
        var copiedRow = copy.Find("row")!;

        Assert.NotSame(template, copy);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (copy.LocalPosition, copy.LocalScale));
        Assert.False(copiedRow.ActiveSelf);
        Assert.Same(copiedRow, copied.Row);
        Assert.Same(copiedRow.GetComponent<Label>(), copied.RowLabel);
        Assert.Equal("row text", copied.RowLabel!.Text);
        Assert.Same(outside, copied.Outside);
        Assert.Same(outsideLabel, copied.OutsideLabel);
        Assert.Equal([copied.RowLabel, outsideLabel], copied.Labels);
        Assert.Equal([copiedRow, outside], copied.Rows);
        Assert.Same(copiedRow, copied.ByName!["row"]);
        Assert.Equal([1, 2, 3], copied.Numbers!);
        Assert.NotSame(screen.Numbers, copied.Numbers);
        Assert.Equal(42, copied.Count);
        Assert.False(copied.Enabled);
        Assert.Same(copied, copied.OnClick!.Target);
        // The copy has the empty Cache from its own initializer. This also shows that Awake, which
        // would add an entry, has not run, since the copy has no live parent.
        Assert.Empty(copied.Cache);
        Assert.Same(row, screen.Row);
    }

    [Fact]
    public void CopyUnderALiveParentWakesAndIsLastChildThenRowCopiesStayHiddenUntilShown()
    {
        var rig = new Rig();
        var layer = rig.Root("window");
        // Takes index 0, so that index 1 for the window below shows it was added last.
        new SceneObject("earlier").SetParent(layer);
        var template = new SceneObject("records");
        var journal = new List<string>();
        template.AddComponent(new Recorder { Journal = journal, Tag = "records" });
        var rowTemplate = new SceneObject("Pline");
        rowTemplate.SetActive(false);
        rowTemplate.AddComponent(new Recorder { Journal = journal, Tag = "row" });
        rowTemplate.SetParent(template);
        Assert.Empty(journal);

        var window = SceneObject.Instantiate(template, layer);
        Assert.Equal(1, window.SiblingIndex);
        // The row inside the copied window is inactive, so it does not wake along with its parent.
        Assert.Equal(["records.Awake", "records.OnEnabled"], journal);

        var liveRowTemplate = window.Find("Pline")!;
        // Copies a row that already lives in the scene. Its inactive state is copied too, so Awake
        // and OnEnabled wait for SetActive(true).
        var row = SceneObject.Instantiate(liveRowTemplate, window);
        Assert.False(row.ActiveInHierarchy);
        row.SetActive(true);
        Assert.Equal(["records.Awake", "records.OnEnabled", "row.Awake", "row.OnEnabled"], journal);
    }

    [Fact]
    public void SharedAndSelfHoldingCollectionsAreCopiedOnceEach()
    {
        var template = new SceneObject("t");
        var bag = template.AddComponent<Bag>();
        // One list in two fields must become one new list in two fields, so that a change through
        // First still shows in Second.
        var shared = new List<SceneObject> { template };
        bag.First = shared;
        bag.Second = shared;
        // The list will hold itself at 0 to 2 and the template at 3. A copier that did not
        // remember which collections it has begun would never finish here.
        var loop = new List<object>();
        for (var i = 0; i < 3; i++)
        {
            loop.Add(loop);
        }

        loop.Add(template);
        bag.Loop = loop;
        var ring = new object[2];
        ring[0] = ring;
        ring[1] = template;
        bag.Ring = ring;

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Bag>()!;

        Assert.NotSame(shared, copied.First);
        Assert.Same(copied.First, copied.Second);
        Assert.Same(copy, copied.First![0]);
        Assert.NotSame(loop, copied.Loop);
        Assert.All(copied.Loop!.Take(3), item => Assert.Same(copied.Loop, item));
        Assert.Same(copy, copied.Loop![3]);
        Assert.NotSame(ring, copied.Ring);
        Assert.Same(copied.Ring, copied.Ring![0]);
        Assert.Same(copy, copied.Ring[1]);
        Assert.Same(loop, loop[0]);
    }

    [Fact]
    public void GridArraysAreCopiedWithTheirReferencesMoved()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("board");
        var cell = new SceneObject("cell");
        cell.SetParent(template);
        var board = template.AddComponent<Board>();
        // Two rows and three columns differ in length, so swapped dimensions would be noticed. The
        // cells not set stay null.
        board.Cells = new SceneObject?[2, 3];
        board.Cells[0, 1] = cell;
        board.Cells[1, 2] = outside;
        board.Scores = new[,] { { 1, 2 }, { 3, 4 } };

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Board>()!;

        Assert.NotSame(board.Cells, copied.Cells);
        Assert.Equal((2, 3), (copied.Cells!.GetLength(0), copied.Cells.GetLength(1)));
        Assert.Same(copy.Find("cell"), copied.Cells[0, 1]);
        Assert.Same(outside, copied.Cells[1, 2]);
        Assert.Null(copied.Cells[1, 0]);
        Assert.NotSame(board.Scores, copied.Scores);
        Assert.Equal(board.Scores, copied.Scores);
        Assert.Same(cell, board.Cells[0, 1]);
    }

    [Fact]
    public void ReferencesHeldInStructsAreMovedToTheCopies()
    {
        var outside = new SceneObject("outside");
        var outsideLabel = outside.AddComponent<Label>();
        var template = new SceneObject("list");
        var rows = new SceneObject[2];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new SceneObject($"row{i}");
            rows[i].AddComponent<Label>().Text = $"row {i}";
            rows[i].SetParent(template);
        }
        var label0 = rows[0].GetComponent<Label>()!;
        var label1 = rows[1].GetComponent<Label>()!;
        var screen = template.AddComponent<ListScreen>();
        // Value tuples are structs, so the reference sits in a field of a value and not in a field
        // of the component itself.
        screen.Selected = (rows[1], 7);
        screen.Rows = [(rows[0], label0), (rows[1], label1), (outside, outsideLabel)];
        screen.Pool = [(rows[1], label1)];
        screen.Slot = new Slot { Label = label0, Name = "first", OnPick = screen.Pick };
        screen.Maybe = new Slot { Label = outsideLabel, Name = "outside" };
        screen.ByIndex = new Dictionary<int, Slot> { [1] = new Slot { Label = label1 } };
        // The tuple is boxed in an object field. The copy needs a box of its own, as changing this
        // one in place would also change the template.
        screen.Boxed = (rows[0], outsideLabel);

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<ListScreen>()!;
        var copiedRows = new[] { copy.Find("row0")!, copy.Find("row1")! };
        var copiedLabels = copiedRows.Select(row => row.GetComponent<Label>()!).ToArray();

        Assert.Equal((copiedRows[1], 7), copied.Selected);
        Assert.Equal([(copiedRows[0], copiedLabels[0]), (copiedRows[1], copiedLabels[1]), (outside, outsideLabel)], copied.Rows!);
        Assert.Equal([(copiedRows[1], copiedLabels[1])], copied.Pool!);
        Assert.Equal((copiedLabels[0], "first"), (copied.Slot.Label, copied.Slot.Name));
        Assert.Same(copied, copied.Slot.OnPick!.Target);
        Assert.Equal((outsideLabel, "outside"), (copied.Maybe!.Value.Label, copied.Maybe.Value.Name));
        Assert.Same(copiedLabels[1], copied.ByIndex![1].Label);
        Assert.Equal((copiedRows[0], outsideLabel), ((SceneObject, Label))copied.Boxed!);
        // the template keeps its own references, also in the box its object field holds
        Assert.Equal((rows[1], 7), screen.Selected);
        Assert.Same(label0, screen.Rows[0].Label);
        Assert.Same(screen, screen.Slot.OnPick!.Target);
        Assert.Equal((rows[0], outsideLabel), ((SceneObject, Label))screen.Boxed);
    }

    [Theory]
    [InlineData("list")]
    [InlineData("array")]
    [InlineData("dictionary")]
    [InlineData("tuple")]
    public void NestingPastTheLimitFailsTheCopyInsteadOfSharing(string kind)
    {
        var template = new SceneObject("t");
        var deep = template.AddComponent<Deep>();

        // Exactly MaxNesting levels must still be copied, and one more, further down, must throw.
        deep.Chain = Nest(kind, TreeCopier.MaxNesting, template);
        var copy = SceneObject.Instantiate(template);
        var original = deep.Chain;
        var copied = copy.GetComponent<Deep>()!.Chain;
        // Goes down both chains together, one level per turn, so after MaxNesting turns both
        // variables hold the innermost value.
        for (var level = 0; level < TreeCopier.MaxNesting; level++)
        {
            // Identity is checked for lists, arrays and dictionaries; a tuple is a value, and its
            // case rests on the two checks after the loop.
            if (!original!.GetType().IsValueType)
            {
                Assert.NotSame(original, copied);
            }

            (original, copied) = (Inner(original), Inner(copied!));
        }
        Assert.Same(template, original);
        Assert.Same(copy, copied);

        deep.Chain = Nest(kind, TreeCopier.MaxNesting + 1, template);
        var error = Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(template));
        // The message must contain Deep.Chain, so that it leads to the field that nests too
        // deeply.
        Assert.Contains($"{nameof(Deep)}.{nameof(Deep.Chain)}", error.Message);
    }

    /// <summary>
    /// Wraps leaf from the inside out: with list and 2 levels the result is a list holding a list
    /// holding leaf. The tuple's second item makes its type ValueTuple&lt;object, int&gt;, which is
    /// what Inner matches.
    /// </summary>
    private static object Nest(string kind, int levels, object leaf)
    {
        var value = leaf;
        for (var i = 0; i < levels; i++)
        {
            value = kind switch
            {
                "list" => new List<object> { value },
                "array" => new[] { value },
                "dictionary" => new Dictionary<string, object> { ["in"] = value },
                _ => (object)(value, i),
            };
        }
        return value;
    }

    /// <summary>
    /// Takes off one layer made by Nest, so the two must know the same four shapes. Another type
    /// throws with its name, for example when a chain is shorter than expected.
    /// </summary>
    private static object Inner(object level) => level switch
    {
        List<object> list => list[0],
        object[] array => array[0],
        Dictionary<string, object> dictionary => dictionary["in"],
        ValueTuple<object, int> tuple => tuple.Item1,
        _ => throw new ArgumentException(level.GetType().Name),
    };

    [Fact]
    public void ComponentWithoutParameterlessConstructorCannotBeCopied()
    {
        var template = new SceneObject("t");
        // Here the test makes the instance and passes it in; a copy has to be created by the
        // copier, which has no argument to give.
        template.AddComponent(new NeedsArgument(1));
        var error = Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(template));
        Assert.Contains(nameof(NeedsArgument), error.Message);
    }

    [Fact]
    public void RegistryServesTemplatesByPathAndBuildsOnFirstLoad()
    {
        var registry = new ResourceRegistry();
        var lobby = new SceneObject("lobby");
        // Counts calls of the factory. It must stay at 1 after the two loads of prefab/login
        // below.
        var builds = 0;
        registry.RegisterTemplate("prefab/lobby", lobby);
        registry.RegisterTemplate("prefab/login", () => { builds++; return new SceneObject("login"); });
        registry.RegisterText("text/emoji", "1f600 0 0 0.1 0.1");

        Assert.Same(lobby, registry.LoadTemplate("prefab/lobby"));
        // Paths are compared with case, and a text is not found by a template load; both misses
        // give null, not an exception.
        Assert.Null(registry.LoadTemplate("prefab/Lobby"));
        Assert.Null(registry.LoadTemplate("text/emoji"));
        Assert.Same(registry.LoadTemplate("prefab/login"), registry.LoadTemplate("prefab/login"));
        Assert.Equal(1, builds);
        Assert.Equal("1f600 0 0 0.1 0.1", registry.LoadText("text/emoji"));
    }

    [Fact]
    public void LiveObjectCannotBeRegisteredAsTemplate()
    {
        var rig = new Rig();
        var live = rig.Root("live");
        // The root made by the rig is live in its scene, and that is what gets it refused; the
        // detached lobby object in the test above is accepted.
        Assert.Throws<InvalidOperationException>(() => rig.Scene.Resources.RegisterTemplate("prefab/live", live));
    }

    private sealed class Label : Component
    {
        public string Text = "";
    }

    private sealed class Screen : Script
    {
        public SceneObject? Row;
        public Label? RowLabel;
        public SceneObject? Outside;
        public Label? OutsideLabel;
        public Label[]? Labels;
        public List<SceneObject>? Rows;
        public Dictionary<string, SceneObject>? ByName;
        public int[]? Numbers;
        public int Count;
        public Action? OnClick;
        [NotCopied] public Dictionary<string, int> Cache = [];

        public void Close() => SceneObject.Destroy();

        protected override void Awake() => Cache["awake"] = 1;
    }

    private sealed class Board : Component
    {
        public SceneObject?[,]? Cells;
        public int[,]? Scores;
    }

    private sealed class Bag : Component
    {
        public List<SceneObject>? First;
        public List<SceneObject>? Second;
        public List<object>? Loop;
        public object[]? Ring;
    }

    /// <summary>
    /// Being a struct, it is copied by value, so a changed reference has to be written back to
    /// wherever the value is held: a field, a nullable or a dictionary entry.
    /// </summary>
    private struct Slot
    {
        public Label Label;
        public string Name;
        public Action? OnPick;
    }

    private sealed class ListScreen : Script
    {
        public (SceneObject Row, int Index) Selected;
        public (SceneObject Row, Label Label)[]? Rows;
        public List<(SceneObject, Label)>? Pool;
        public Slot Slot;
        public Slot? Maybe;
        public Dictionary<int, Slot>? ByIndex;
        public object? Boxed;

        public void Pick() { }
    }

    private sealed class Deep : Component
    {
        public object? Chain;
    }

    /// <summary>
    /// The primary constructor takes the place of a parameterless one, so the class cannot be
    /// created without a value.
    /// </summary>
    private sealed class NeedsArgument(int value) : Component
    {
        public int Value = value;
    }
}
