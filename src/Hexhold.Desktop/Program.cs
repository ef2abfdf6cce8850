Console.WriteLine("hexhold");
