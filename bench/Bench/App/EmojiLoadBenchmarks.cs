using App.Widgets;
using BenchmarkDotNet.Attributes;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Hosting;
using Platform.Render;

namespace Bench.App;

/// <summary>
/// What the emoji service costs at start, with the table and atlas the app ships: reading the table into the
/// service's map, decoding the atlas PNG into a texture, and both together as the start-up scene does them
/// (resources read from the assembly included). The goals: under 200 ms together, the atlas under 16 MB of pixels;
/// <see cref="AtlasMegabytes"/> is printed at setup.
/// </summary>
[MemoryDiagnoser]
public class EmojiLoadBenchmarks : IDisposable
{
    private HeadlessApp app = null!;
    private ShowOffEmoji service = null!;
    private SkiaTextureFactory textures = null!;
    private string table = null!;
    private byte[] atlas = null!;

    /// <summary>Pixel memory of the decoded atlas, four bytes a pixel.</summary>
    public double AtlasMegabytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        app = new HeadlessApp(new TestServices().Services);
        textures = app.Renderer!.Textures;
        table = EmojiResources.Table();
        atlas = EmojiResources.AtlasBytes();
        var root = new SceneObject(EmojiResources.ServiceName);
        service = root.AddComponent<ShowOffEmoji>();
        service.textAsset = table;
        service.rawImageToClone = EmojiResources.ImageTemplate(null);
        app.Scene.Add(root);
        using var decoded = textures.Decode(atlas) ?? throw new InvalidOperationException("the atlas does not decode");
        AtlasMegabytes = decoded.Width * decoded.Height * 4 / (1024.0 * 1024.0);
        Console.WriteLine($"// emoji: {service.emojiRects.Count} entries, atlas {decoded.Width} x {decoded.Height} = {AtlasMegabytes:F1} MB of pixels, {atlas.Length / (1024.0 * 1024.0):F2} MB of PNG");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // A table line that failed would be logged and make the parse cheap: say so in the benchmark's output.
        if (((MemoryLog)app.Services.Log).Errors is { Count: > 0 } errors)
        {
            Console.WriteLine("// emoji errors: " + string.Join(" | ", errors));
        }

        app.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public int ParseTable()
    {
        service.emojiRects.Clear();
        service.ParseEmojiInfo(table);
        return service.emojiRects.Count;
    }

    [Benchmark]
    public int DecodeAtlas()
    {
        using var texture = textures.Decode(atlas)!;
        return texture.Width;
    }

    [Benchmark]
    public int LoadAtStart()
    {
        service.emojiRects.Clear();
        service.ParseEmojiInfo(EmojiResources.Table());
        using var texture = textures.Decode(EmojiResources.AtlasBytes())!;
        return service.emojiRects.Count + texture.Width;
    }
}
