/*
 * Parses the arguments, runs the command and returns its exit code; arguments that do not parse
 * also print the usage.
 */
using Moonhost.Fuzz;
using Moonhost.Fuzz.Running;
using Moonhost.Fuzz.Targets;

CommandLine command;
try
{
    command = CommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine("moonhost-fuzz: " + e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return ExitCodes.Usage;
}

try
{
    return FuzzCommands.Run(command, Repository.Find(), Console.Out);
}
catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException or ArgumentException)
{
    Console.Error.WriteLine("moonhost-fuzz: " + e.Message);
    // An unknown target counts as misuse, a missing file or directory as a broken setup.
    return e is ArgumentException ? ExitCodes.Usage : ExitCodes.Broken;
}
