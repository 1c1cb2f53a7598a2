using Content.Arenas;

// Rewrites the arena scenes from Content.Arenas.ArenaPlans into the source content folder:
//   dotnet run --project tools/ArenaBuilder [-- CONTENT_FOLDER]
// Without a folder it looks for src/Content/content from the current directory upwards.
const string Relative = "src/Content/content";

string? root = args.Length > 0 ? args[0] : FindRoot(Environment.CurrentDirectory);
if (root is null || !File.Exists(Path.Combine(root, "build.json")))
{
    Console.Error.WriteLine(root is null
        ? $"No {Relative} above {Environment.CurrentDirectory}; run this inside the repository or name the content folder."
        : $"{root} is not a content folder (it has no build.json).");
    return 2;
}

foreach (var path in ArenaWriter.WriteAll(root)) Console.WriteLine($"wrote {Path.GetRelativePath(Environment.CurrentDirectory, path)}");
// The grass and the obstacle rings come from the arenas' GrassSpawner, run on the files just written.
Console.WriteLine("Now dress the arenas (grass and obstacle rings) with the authoring tool:");
foreach (var plan in ArenaPlans.All()) Console.WriteLine("  " + ArenaWriter.DressingCommand(plan));
return 0;

static string? FindRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        string candidate = Path.Combine(dir.FullName, Relative);
        if (Directory.Exists(candidate)) return candidate;
    }
    return null;
}
