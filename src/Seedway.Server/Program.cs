Console.Error.WriteLine("seedway-server: not built yet");
return 1;
