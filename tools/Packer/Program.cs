Console.WriteLine("Packer");
