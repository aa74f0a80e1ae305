Console.WriteLine("Dicewood benchmarks");
