using Brimvale.ArtGen;

// Writes the game's generated sprites and sounds into content/. Same code, same files: every shape and
// every random choice is seeded, so a re-run changes nothing unless the code did.
var root = args.Length > 0 ? args[0] : FindContent();
var written = Generator.WriteAll(root);
Console.WriteLine($"Wrote {written} files under {root}");
return 0;

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "app.json"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("No content folder found; pass it as the first argument");
}

