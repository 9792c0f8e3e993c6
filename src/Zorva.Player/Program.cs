Console.WriteLine("Zorva player: the engine core is being built.");
return 0;
