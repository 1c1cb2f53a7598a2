/*
 * Turns the argument array into an AuthoringRequest, lets AuthoringSession.Run work out the file's
 * new bytes in memory, then prints them as a diff or passes them to AuthoringSession.Save. Parsing
 * finishes before any content is read, so a malformed command line has no effect beyond its
 * messages. An AuthoringException from either call becomes exit code 1; other exceptions travel on
 * to the caller.
 */
using System.Text;

namespace Authoring;

/// <summary>The command line of the authoring tool; Program.cs hands it the arguments and the console.</summary>
public static class AuthoringCli
{
    /// <summary>Exit code 0 when done, 1 when the request cannot be carried out, 2 for a malformed command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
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
                // Matches only when an integer follows. Otherwise "--seed" or "--seed x" falls to
                // the default case and is reported as incomplete, with exit code 2. The extra i++
                // keeps the number from being read again as a positional argument.
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out int s):
                    seed = s;
                    i++;
                    break;
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        error.WriteLine($"Unknown or incomplete option {args[i]}.");
                        error.WriteLine(Usage);
                        return 2;
                    }
                    positional.Add(args[i]);
                    break;
            }
        }
        // One positional argument is a round trip and four or more are a command run; two or three
        // name an object without saying what to do with it.
        if (positional.Count == 0 || positional.Count is 2 or 3)
        {
            error.WriteLine(positional.Count == 0 ? "Name a scene or template." : "Name the object, its component and at least one command.");
            error.WriteLine(Usage);
            return 2;
        }

        // Positional order decides the meaning, wherever options stand between them: with five
        // arguments, the last two are the commands, in the order typed.
        var request = new AuthoringRequest(positional[0], positional.Count > 1 ? positional[1] : null, positional.Count > 2 ? positional[2] : null,
            positional.Count > 3 ? positional.GetRange(3, positional.Count - 3) : null)
        {
            ContentRoot = content,
            Seed = seed,
        };
        try
        {
            // Run leaves the disk alone, so a dry run goes through the same loading, commands and
            // errors as a real one and differs only in what follows.
            var result = AuthoringSession.Run(request);
            string name = result.ContentPath + ".json";
            if (dryRun)
            {
                // Decoding to text serves the display only; Save works on the bytes.
                output.Write(result.Changed
                    ? TextDiff.Unified(Encoding.UTF8.GetString(result.Original), Encoding.UTF8.GetString(result.Updated), "a/" + name, "b/" + name)
                    : $"{name}: no change\n");
                return 0;
            }
            output.WriteLine(AuthoringSession.Save(result) ? $"wrote {result.FullPath}" : $"{name}: no change");
            return 0;
        }
        catch (AuthoringException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
