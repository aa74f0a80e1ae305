Console.WriteLine("Dicewood simulator");
