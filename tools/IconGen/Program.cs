using RushLane.IconGen;

// Draws the game's icon at the sizes desktops look for: OUT/hicolor/NxN/apps/rushlane.png.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: icongen OUT_DIR");
    return 2;
}
foreach (var size in Icon.Sizes)
{
    var dir = Path.Combine(args[0], "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, "rushlane.png"), Png.Encode(size, size, Icon.Draw(size)));
}
return 0;
