Console.WriteLine("Dicewood");
