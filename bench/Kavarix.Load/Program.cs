Console.WriteLine("load generator: not built yet");
