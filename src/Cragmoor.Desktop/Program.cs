System.Console.WriteLine("cragmoor");
