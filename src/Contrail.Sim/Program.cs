// Prints one fixed line and exits without reading any arguments.
Console.WriteLine("Contrail bot matches");
