Console.WriteLine("Dicewood load generator");
