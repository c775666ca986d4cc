using System.Reflection;
using BenchmarkDotNet.Running;
using Tapville.Bench;

// "cold-load [rounds]" measures frame times during a first start's background load; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "cold-load")
    return ColdLoadFrames.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);

// "physics-growth [rounds]" steps 1,000 and 10,000 shapes in turn and prints the ratio of each round and their median.
if (args.Length > 0 && args[0] == "physics-growth")
    return PhysicsGrowth.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30);

// The executing assembly, not typeof(Program): the desktop program's own Program class is visible here too.
BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
return 0;
