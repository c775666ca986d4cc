/*
 * Offers the arguments to the monkey, tour and content tool commands in that order, and the first
 * to claim them supplies the exit code. Otherwise they are parsed as options for a headless or
 * windowed run.
 */
using System.Runtime.CompilerServices;
using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Dev;
using Tapville.Desktop.Headless;
using Tapville.Desktop.Tools;
using Tapville.Desktop.Tour;

Tapville.Desktop.Rendering.NativeMemory.Configure();
if (MonkeyCommand.IsCommand(args))
    return MonkeyCommand.Run(args, Console.Out, Console.Error);
if (TourCommand.IsTourCommand(args))
    return TourCommand.Run(args, Console.Error);
if (ContentTools.IsToolCommand(args))
    return ContentTools.Run(args, Console.Out, Console.Error);
if (!OptionsParser.TryParse(args, out Options options, out string error))
{
    Console.Error.WriteLine($"Tapville: {error}");
    Console.Error.WriteLine(OptionsParser.Usage);
    // Bad options exit with 2 and print the usage to standard error; requested help prints it to
    // standard output and exits with 0.
    return 2;
}
if (options.Help)
{
    Console.WriteLine(OptionsParser.Usage);
    return 0;
}
options = RecordedSettings.Apply(options);
return options.Headless ? HeadlessRunner.Run(options) : RunWindowed(options);

// Kept apart so that a headless run never loads a graphics type.
[MethodImpl(MethodImplOptions.NoInlining)]
static int RunWindowed(Options options) => Tapville.Desktop.WindowedRunner.Run(options);
