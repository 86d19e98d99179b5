Console.Error.WriteLine("moonhost-devserver: not built yet"); return 1;
