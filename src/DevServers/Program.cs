Console.WriteLine("DevServers");
