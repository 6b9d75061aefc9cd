Console.WriteLine("usage: Hovrane.Fuzz TARGET [--inputs N] [--seed S]");
return 2;
