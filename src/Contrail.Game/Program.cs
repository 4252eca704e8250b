Console.WriteLine("Contrail");
