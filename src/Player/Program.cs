Console.Error.WriteLine("moonhost: not built yet");  return 1;
