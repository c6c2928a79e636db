/*
 * Renders the icon at each size in AppIcon.Sizes and saves it as a PNG, with Command passing the
 * parsed DIR to Run.
 */
using Stockadia.Game.Content;

/// <summary>"icon DIR" writes the program's icon as DIR/64x64.png, 128x128, 256x256 and 512x512.</summary>
internal static class IconCommand
{
    // The command line: `icon DIR`.
    private static readonly System.CommandLine.Argument<string> Dir = BenchArgs.PathArgument("DIR", "The folder the PNGs are written to.");

    public static System.CommandLine.Command Command() => BenchArgs.Command("icon",
        "The program's icon as DIR/64x64.png to DIR/512x512.png, drawn with the game's icon canvas.", [Dir], r => Run(r.GetValue(Dir)!));

    public static int Run(string folder)
    {
        string dir = Path.GetFullPath(folder);
        // Creates missing parent folders too, and does nothing when the folder already exists.
        Directory.CreateDirectory(dir);
        foreach (int size in AppIcon.Sizes)
        {
            string path = Path.Combine(dir, $"{size}x{size}.png");
            // Replaces a file of the same name, so a rerun refreshes the folder.
            File.WriteAllBytes(path, AppIcon.Png(AppIcon.Draw(size)));
            Console.WriteLine($"icon: {path}");
        }
        // Doubled braces print as single ones, giving one line of JSON.
        Console.WriteLine($"{{\"bench\":\"icon\",\"sizes\":[{string.Join(",", AppIcon.Sizes)}]}}");
        return 0;
    }

}
