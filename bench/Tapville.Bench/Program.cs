using System.Reflection;
using BenchmarkDotNet.Running;
using Tapville.Bench;

// "cold-load [rounds]" measures frame times during a first start's background load; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "cold-load")
    return ColdLoadFrames.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);

// The executing assembly, not typeof(Program): the desktop program's own Program class is visible here too.
BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
return 0;
