using Desktop;
using Engine.Storage;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (FormatException e)
{
    // One line, like every other mistake; the options are a --help away.
    Console.Error.WriteLine($"{e.Message} {DesktopOptions.HelpHint}");
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

// Only the program itself records and replays start-up compilation and remembers content that passed its
// check; runners made in tests do neither.
StartUpProfile.Start(AppFolders.Cache(), options.Headless ? "headless" : "window");
ContentCheckStamp.Enable(AppFolders.Cache());

using var cancel = new CancellationTokenSource();
using var stopSignals = StopSignals.Register(cancel);

try
{
    options.CheckPaths();
    return options.Headless
        ? new HeadlessRunner(options, Console.Out).Run(cancel.Token)
        : new WindowRunner(options, Console.Out).Run(cancel.Token);
}
catch (FormatException e)
{
    // Bad input: a path, a script line, a scene name; the message says which.
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (PreferencePathException e)
{
    Console.Error.WriteLine($"Option --prefs: {e.Message}");
    return 2;
}
catch (Exception e) when (GameStart.ContentFault(e) is { } fault)
{
    // Bad data, like bad input: the file, the place in it and the fault are the whole story.
    Console.Error.WriteLine($"Content error: {fault.Message}");
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine($"Zestra Arena stopped: {e}");
    return 1;
}
