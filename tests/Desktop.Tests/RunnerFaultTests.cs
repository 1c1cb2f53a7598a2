/*
 * Ends runs with an exception on purpose, then checks that the runner passes it on to the caller
 * and that the preferences reached the disk. Both tests hand a runner to
 * AssertFaultReportedAndProgressSaved, which supplies the setup, expects the throw and reads the
 * file back through a new PreferenceStore. Faulty leaves its frame count there, and the key from
 * Probes shows that the quit moment ran.
 */
using Engine;
using Engine.Scenes;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>A run that ends by an exception still has its quit moment: progress is saved, the fault is reported.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RunnerFaultTests : IDisposable
{
    private const string FrameKey = "probe.frames";

    private readonly string _folder = Directory.CreateTempSubdirectory("zestra-faults-").FullName;
    private readonly string _prefs;

    public RunnerFaultTests()
    {
        _prefs = Path.Combine(_folder, PreferenceStore.FileName);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public enum Fault
    {
        InSetup,
        InAFrame,
        InAFrameThenInTheQuit,
    }

    [Theory]
    [InlineData(Fault.InSetup)]
    [InlineData(Fault.InAFrame)]
    [InlineData(Fault.InAFrameThenInTheQuit)]
    public void HeadlessRunEndedByAFaultSavesAndReportsTheFault(Fault fault)
    {
        var options = DesktopOptions.Parse(new[] { "--headless", "--frames", "10", "--prefs", _prefs });

        AssertFaultReportedAndProgressSaved(fault, setup => new HeadlessRunner(options, TextWriter.Null, setup).Run(CancellationToken.None));
    }

    [DisplayFact]
    public void WindowRunEndedByAFaultSavesAndReportsTheFault()
    {
        var options = DesktopOptions.Parse(new[] { "--frames", "10", "--fps", "0", "--prefs", _prefs });

        AssertFaultReportedAndProgressSaved(Fault.InAFrame, setup => new WindowRunner(options, TextWriter.Null, setup).Run(CancellationToken.None));
    }

    private void AssertFaultReportedAndProgressSaved(Fault fault, Func<Action<World>, int> run)
    {
        void Setup(World world)
        {
            Probes.Add(world);
            var faulty = world.CreateObject("Faulty").AddComponent<Faulty>();
            faulty.ThrowInQuit = fault == Fault.InAFrameThenInTheQuit;
            // Thrown once the objects exist, so their quit can still run although no frame has.
            if (fault == Fault.InSetup) throw new InvalidOperationException("the fault");
        }

        // Run must throw, not return an exit code. The quit's own fault has the same type, so only
        // the message below proves that the first fault is the one reported.
        var error = Assert.Throws<InvalidOperationException>(() => run(Setup));

        Assert.Equal("the fault", error.Message);
        var saved = new PreferenceStore(_prefs, new Log());
        Assert.Equal(1, saved.GetInt(Probes.QuitKey));
        // A fault in setup comes before any frame, so no count was written and 0 is read.
        Assert.Equal(fault == Fault.InSetup ? 0 : Faulty.FaultFrame, saved.GetInt(FrameKey));
    }

    /// <summary>Counts its frames into the preferences and throws at one of them (and, if asked, in the quit).</summary>
    private sealed class Faulty : Behaviour
    {
        public const int FaultFrame = 3;

        private int _frames;

        public bool ThrowInQuit { get; set; }

        protected override void OnFrame()
        {
            // Stored before the throw, so the failing frame counts as well: 1, 2, 3, then the
            // fault.
            World.Prefs.SetInt(FrameKey, ++_frames);
            if (_frames == FaultFrame) throw new InvalidOperationException("the fault");
        }

        protected override void OnAppQuit()
        {
            if (ThrowInQuit) throw new InvalidOperationException("the quit's own fault");
        }
    }
}
