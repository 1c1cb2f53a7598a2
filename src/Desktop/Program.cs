using Desktop;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

// Only the program itself records and replays start-up compilation; runners made in tests do not.
StartUpProfile.Start(Desktop.Rendering.UIAtlasCache.DefaultFolder(), options.Headless ? "headless" : "window");

using var cancel = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Let the loop reach the quit moment so preferences are saved.
    e.Cancel = true;
    cancel.Cancel();
};

try
{
    return options.Headless
        ? new HeadlessRunner(options, Console.Out).Run(cancel.Token)
        : new WindowRunner(options, Console.Out).Run(cancel.Token);
}
catch (FormatException e)
{
    // Bad input: a script line, a scene name; the message says which.
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine($"Zestra Arena stopped: {e}");
    return 1;
}
