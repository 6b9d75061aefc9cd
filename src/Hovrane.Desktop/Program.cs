Console.WriteLine("Hovrane");
