Console.WriteLine("Sipwheel");
