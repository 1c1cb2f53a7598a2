/*
 * Chooses what to run from the first command-line argument and writes the result to the console.
 * Each known switch runs its own reports and returns, so only one branch is ever taken. Anything
 * else, including no arguments at all, falls through to BenchmarkDotNet's switcher, which receives
 * the arguments unchanged.
 */
using System.Globalization;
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

if (args.Length > 0 && args[0] == "--physics-side")
{
    PhysicsSideBySide.Report(Console.Out);
    return;
}

if (args.Length > 0 && args[0] == "--fight-one")
{
    // The flag is removed before the others are read by position, so it may stand anywhere after
    // the switch: "--fight-one 500 --alloc armed" still gives 500 armed enemies.
    bool sample = args.Contains("--alloc");
    args = args.Where(a => a != "--alloc").ToArray();
    int enemies = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
    // Any other word here means unarmed but still holds the place, so the numbers after it can be
    // given.
    bool armed = args.Length > 2 && args[2] == "armed";
    int warmup = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : FightBench.WarmupFrames;
    int frames = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1_200;
    float damage = args.Length > 5 ? float.Parse(args[5], CultureInfo.InvariantCulture) : FightBench.ArmedVolleyDamage;
    FightBench.ReportOne(Console.Out, enemies, armed, warmup, frames, damage, sample);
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

// The type serves only to find the assembly to search for benchmarks.
BenchmarkSwitcher.FromAssembly(typeof(BehaviourFrameBench).Assembly).Run(args);
