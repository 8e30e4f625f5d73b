using Fletch.Raylib;

// Writes the game's own icon, the one its window shows, as PNG files for a release's desktop entry:
// fletch-64.png, fletch-128.png and fletch-256.png in the folder given. Exit 2 for a bad command line, 1 when a file
// cannot be written.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Fletch.Icons FOLDER   (writes fletch-64.png, fletch-128.png and fletch-256.png there)");
    return 2;
}
string folder = Path.GetFullPath(args[0]);
if (!Directory.Exists(folder))
{
    Console.Error.WriteLine($"Fletch.Icons: no folder {folder}");
    return 2;
}
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
foreach (int size in WindowIcon.ReleaseSizes)
{
    string path = Path.Combine(folder, $"fletch-{size}.png");
    if (!WindowIcon.WritePng(size, path))
    {
        Console.Error.WriteLine($"Fletch.Icons: {path} cannot be written");
        return 1;
    }
    Console.WriteLine(path);
}
return 0;
