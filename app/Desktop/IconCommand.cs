using Platform.Render;

namespace App.Desktop;

/// <summary>
/// <c>AgentApp icons DIR</c>: writes the app's icon at every size of <see cref="AppIdentity.IconSizes"/> into the
/// hicolor layout under DIR (<c>DIR/hicolor/NxN/apps/ID.png</c>) and prints each file's path. The install script
/// and the Debian package take their icons from it. Exit codes: 0 done, 2 no folder given, 1 a file not written.
/// </summary>
public static class IconCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count != 1 || args[0].Length == 0)
        {
            Console.Error.WriteLine("usage: AgentApp icons DIR");
            return 2;
        }

        using var renderer = SkiaRenderer.Create();
        try
        {
            foreach (var size in AppIdentity.IconSizes)
            {
                var folder = Path.Combine(args[0], "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, AppIdentity.Id + ".png");
                using (var file = File.Create(path))
                {
                    AppLogo.WritePng(renderer, size, file);
                }

                Console.Out.WriteLine(path);
            }

            return 0;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("AgentApp icons: " + exception.Message);
            return 1;
        }
    }
}
