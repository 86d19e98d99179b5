// Prints one line, whose text must stay equal to HelloMarker in Moonhost.StartTime.
System.Console.WriteLine("Hello, World!");
