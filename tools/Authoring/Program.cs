using System.Text;
using Authoring;

// Runs editing-time commands of a component on a content scene or template and writes the change back
// into the file, keeping its comments and layout:
//   dotnet run --project tools/Authoring -- FILE [OBJECT COMPONENT COMMAND...] [--dry-run] [--seed N] [--content DIR]
const string Usage = """
    Usage: dotnet run --project tools/Authoring -- FILE [OBJECT COMPONENT COMMAND...] [--dry-run] [--seed N] [--content DIR]
      FILE       a scene or template: a content path (scenes/Level_Meadow) or a file path
      OBJECT     the object's id in the file, or its path of names from a root (Arena/Spawner)
      COMPONENT  the component's type name on that object (GrassSpawner)
      COMMAND    one or more of its editing-time commands, run in order (SpawnObstacles SpawnGrass Clear)
      --dry-run  print what would change as a diff and change nothing
      --seed N   the random numbers' seed (default: one fixed by the file's content path)
      --content  the content folder (default: found from FILE, or src/Content/content above the current folder)
    Without OBJECT the file is read and written back unchanged (a check that it loads and writes).
    """;

var positional = new List<string>();
bool dryRun = false;
int? seed = null;
string? content = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--dry-run":
            dryRun = true;
            break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out int s):
            seed = s;
            i++;
            break;
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"Unknown or incomplete option {args[i]}.");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            positional.Add(args[i]);
            break;
    }
}
if (positional.Count == 0 || positional.Count is 2 or 3)
{
    Console.Error.WriteLine(positional.Count == 0 ? "Name a scene or template." : "Name the object, its component and at least one command.");
    Console.Error.WriteLine(Usage);
    return 2;
}

var request = new AuthoringRequest(positional[0], positional.Count > 1 ? positional[1] : null, positional.Count > 2 ? positional[2] : null,
    positional.Count > 3 ? positional.GetRange(3, positional.Count - 3) : null)
{
    ContentRoot = content,
    Seed = seed,
};
try
{
    var result = AuthoringSession.Run(request);
    string name = result.ContentPath + ".json";
    if (dryRun)
    {
        Console.Write(result.Changed
            ? TextDiff.Unified(Encoding.UTF8.GetString(result.Original), Encoding.UTF8.GetString(result.Updated), "a/" + name, "b/" + name)
            : $"{name}: no change\n");
        return 0;
    }
    Console.WriteLine(AuthoringSession.Save(result) ? $"wrote {result.FullPath}" : $"{name}: no change");
    return 0;
}
catch (AuthoringException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
