Console.WriteLine("Publisher");
