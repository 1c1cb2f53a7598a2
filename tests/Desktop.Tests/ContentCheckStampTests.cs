/*
 * Checks that ContentCheckStamp remembers one passed fingerprint per folder: Record replaces the
 * last one, Matches compares against it, and neither throws when the folder cannot be created.
 */
namespace Desktop.Tests;

public class ContentCheckStampTests
{
    [Fact]
    public void OnlyTheLastPassedFingerprintMatches()
    {
        // The "cache" folder does not exist yet, so the first Matches meets a missing folder and
        // Record has to create it.
        string dir = Path.Combine(Directory.CreateTempSubdirectory("zestra-stamp-").FullName, "cache");
        try
        {
            Assert.False(ContentCheckStamp.Matches(dir, "AA"), "a missing stamp matched");

            ContentCheckStamp.Record(dir, "AA");
            Assert.True(ContentCheckStamp.Matches(dir, "AA"));
            Assert.False(ContentCheckStamp.Matches(dir, "BB"));

            ContentCheckStamp.Record(dir, "BB");
            Assert.False(ContentCheckStamp.Matches(dir, "AA"), "an older fingerprint still matched");
            // One file after two records shows that the second replaced the first instead of
            // piling up.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyMeansACheckNextTime()
    {
        // GetTempFileName creates the file, so no folder can be made beneath that path.
        string file = Path.GetTempFileName();
        try
        {
            // A file where the folder should be.
            string folder = Path.Combine(file, "cache");
            ContentCheckStamp.Record(folder, "AA");
            Assert.False(ContentCheckStamp.Matches(folder, "AA"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
