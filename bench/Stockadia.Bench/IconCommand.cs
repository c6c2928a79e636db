using Stockadia.Game.Content;

/// <summary>"icon DIR" writes the program's icon as DIR/64x64.png, 128x128, 256x256 and 512x512.</summary>
internal static class IconCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Stockadia.Bench icon DIR   (writes DIR/64x64.png ... DIR/512x512.png)");
            return 2;
        }
        string dir = Path.GetFullPath(args[1]);
        Directory.CreateDirectory(dir);
        foreach (int size in AppIcon.Sizes)
        {
            string path = Path.Combine(dir, $"{size}x{size}.png");
            File.WriteAllBytes(path, AppIcon.Png(AppIcon.Draw(size)));
            Console.WriteLine($"icon: {path}");
        }
        Console.WriteLine($"{{\"bench\":\"icon\",\"sizes\":[{string.Join(",", AppIcon.Sizes)}]}}");
        return 0;
    }

}
