Console.WriteLine("GameServer");
