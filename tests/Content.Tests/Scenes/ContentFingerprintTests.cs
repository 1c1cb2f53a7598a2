/*
 * Builds a tiny content folder, takes its fingerprint, makes one change and expects another
 * fingerprint. Each case starts from a new temporary folder, which is deleted even when an
 * assertion fails.
 */
using Content;

namespace Content.Tests.Scenes;

/// <summary>The digest a host may remember a passed check by: any change to the content must change it.</summary>
public class ContentFingerprintTests
{
    public static TheoryData<string> Changes => new() { "a byte of a level", "a file added", "a file renamed", "a byte moved from a name into the bytes" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeGivesAnotherFingerprint(string change)
    {
        string dir = Directory.CreateTempSubdirectory("zestra-fingerprint-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            File.WriteAllText(Path.Combine(dir, "scenes", "Level.json"), "{ \"objects\": [] }");
            File.WriteAllText(Path.Combine(dir, "build.json"), "{ \"scenes\": [] }");
            string before = GameContent.Fingerprint(dir);
            // Without this, a fingerprint that differed on every call would pass the final check.
            Assert.Equal(before, GameContent.Fingerprint(dir));

            switch (change)
            {
                case "a byte of a level":
                    // One added space: the JSON means the same, so the digest has to follow the
                    // bytes.
                    File.WriteAllText(Path.Combine(dir, "scenes", "Level.json"), "{ \"objects\": [ ] }");
                    break;
                case "a file added":
                    // An empty file adds no bytes of its own, so only its name can change the
                    // digest.
                    File.WriteAllText(Path.Combine(dir, "scenes", "Other.json"), "");
                    break;
                case "a file renamed":
                    // The bytes stay the same and only the name differs.
                    File.Move(Path.Combine(dir, "scenes", "Level.json"), Path.Combine(dir, "scenes", "Level2.json"));
                    break;
                // Takes the last name in Changes, and would also take a new one without a case.
                default:
                    // "build.json" + "{..." against "build.jso" + "n{...": the same stream without the lengths.
                    File.Move(Path.Combine(dir, "build.json"), Path.Combine(dir, "build.jso"));
                    File.WriteAllText(Path.Combine(dir, "build.jso"), "n{ \"scenes\": [] }");
                    break;
            }

            Assert.NotEqual(before, GameContent.Fingerprint(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
