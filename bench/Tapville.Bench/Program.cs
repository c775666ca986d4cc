using System.Reflection;
using BenchmarkDotNet.Running;

// The executing assembly, not typeof(Program): the desktop program's own Program class is visible here too.
BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
