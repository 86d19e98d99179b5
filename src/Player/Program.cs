// Hands the command line and console streams to PlayerProgram.Run, returning its result.
return Moonhost.Player.PlayerProgram.Run(args, Console.Out, Console.Error);
