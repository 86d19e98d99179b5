Console.Error.WriteLine("moonhost-build: not built yet"); return 1;
