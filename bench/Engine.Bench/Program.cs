using BenchmarkDotNet.Running;
using Engine.Bench;

if (args.Length > 0 && args[0] == "--main-flow")
{
    MainFlowBench.Report(Console.Out);
    return;
}

if (args.Length > 0 && args[0] == "--quick")
{
    QuickReport.Run(Console.Out);
    NavigationBench.Report(Console.Out);
    PhysicsBench.Report(Console.Out);
    ArenaBench.Report(Console.Out);
    ChurnBench.Report(Console.Out);
    MainFlowBench.Report(Console.Out);
    RigBench.Report(Console.Out);
    FightBench.Report(Console.Out);
    return;
}

if (args.Length > 0 && args[0] == "--fight-armed")
{
    FightBench.ReportArmed(Console.Out);
    return;
}

if (args.Length > 0 && args[0] == "--fight-skins")
{
    FightBench.ReportSkins(Console.Out);
    return;
}

if (args.Length > 0 && args[0] == "--fight-effects") { FightEffectsBench.Report(Console.Out, parts: args.Contains("--parts"), sample: args.Contains("--alloc")); return; }

if (args.Length > 0 && args[0] == "--fight")
{
    FightBench.Report(Console.Out);
    return;
}

if (args.Length > 0 && args[0] == "--rig")
{
    RigBench.Report(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(BehaviourFrameBench).Assembly).Run(args);
